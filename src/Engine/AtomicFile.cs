using System.Text;

namespace Engine;

/// <summary>File writes that a crash or a full disk cannot leave half done.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Replaces the file's text (UTF-8, no byte-order mark) through a flushed temporary file beside it and a
    /// rename, creating its folder when needed; the file then holds the old text or the new, never part of it.
    /// </summary>
    public static void WriteAllText(string path, string text)
    {
        var temp = path + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(new UTF8Encoding(false).GetBytes(text));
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
