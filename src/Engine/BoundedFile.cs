using System.Text;

namespace Engine;

/// <summary>
/// Reads of files that downloaded content or another hand can reach: a file longer than its bound is refused,
/// unread when its length tells, and otherwise once the bytes read pass the bound (a link to a device has no
/// length).
/// </summary>
public static class BoundedFile
{
    /// <summary>The bound of the player's stores; no real store comes near it.</summary>
    public const int MAX_STORE_BYTES = 16 * 1024 * 1024;

    /// <summary>The file's bytes; <see cref="InvalidDataException"/> when it holds more than <paramref name="limit"/>.</summary>
    public static byte[] ReadAllBytes(string path, int limit)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (file.CanSeek && file.Length > limit)
            throw Longer(path, limit);
        var bytes = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = file.Read(chunk)) > 0)
        {
            if (bytes.Length + read > limit)
                throw Longer(path, limit);
            bytes.Write(chunk, 0, read);
        }
        return bytes.ToArray();
    }

    /// <summary>The file's text as <see cref="File.ReadAllText(string)"/> decodes it, within the same bound.</summary>
    public static string ReadAllText(string path, int limit)
    {
        using var reader = new StreamReader(new MemoryStream(ReadAllBytes(path, limit)), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static InvalidDataException Longer(string path, int limit) => new($"{path}: longer than {limit} bytes");
}
