namespace Engine;

/// <summary>Reads of the player's stores, which content can reach: a file longer than any real store is not read at all.</summary>
internal static class BoundedFile
{
    /// <summary>No real store comes near this.</summary>
    public const int MAX_STORE_BYTES = 16 * 1024 * 1024;

    /// <summary>The file's bytes; <see cref="InvalidDataException"/> when it is longer than <see cref="MAX_STORE_BYTES"/>.</summary>
    public static byte[] ReadStore(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (file.Length > MAX_STORE_BYTES)
            throw new InvalidDataException($"it is longer than {MAX_STORE_BYTES} bytes");
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The file's text as <see cref="File.ReadAllText(string)"/> reads it, within the same bound.</summary>
    public static string ReadStoreText(string path)
    {
        using var reader = new StreamReader(new MemoryStream(ReadStore(path)));
        return reader.ReadToEnd();
    }
}
