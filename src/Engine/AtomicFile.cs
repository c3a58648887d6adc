using System.Text;

namespace Engine;

/// <summary>File writes that a crash or a full disk cannot leave half done.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Replaces the file's text (UTF-8, no byte-order mark) through a flushed temporary file beside it and a
    /// rename, creating its folder when needed; the file then holds the old text or the new, never part of it.
    /// </summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Replaces the file's content the same way. The rename replaces a link at <paramref name="path"/>
    /// itself, so the write never lands in the file a link points to.
    /// </summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            CrashPoint.Reach("rename", Path.GetFileName(path));
            File.Move(temp, path, true);
        }
        catch
        {
            if (File.Exists(temp))
                File.Delete(temp);
            throw;
        }
    }
}
