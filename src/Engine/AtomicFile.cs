using System.Collections.Concurrent;
using System.Text;

namespace Engine;

/// <summary>File writes that a crash or a full disk cannot leave half done.</summary>
public static class AtomicFile
{
    private const string TEMP_SUFFIX = ".tmp";
    private const int TEMP_ID_LENGTH = 32;

    // Temporary files of the writes under way in this process, which the clearing of leftovers passes by.
    private static readonly ConcurrentDictionary<string, byte> s_Writing = new(StringComparer.Ordinal);

    /// <summary>
    /// Replaces the file's text (UTF-8, no byte-order mark) through a flushed temporary file beside it and a
    /// rename, creating its folder when needed; the file then holds the old text or the new, never part of it.
    /// </summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Replaces the file's content the same way. The rename replaces a link at <paramref name="path"/>
    /// itself, so the write never lands in the file a link points to. The temporary file is new for every
    /// write, named the file's name + "." + 32 hexadecimal digits + ".tmp"; files of that shape that no
    /// write of this process holds are what killed writes left, and a successful write removes them.
    /// </summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? throw new ArgumentException("names no file: " + path, nameof(path));
        var name = Path.GetFileName(full);
        var temp = Path.Combine(folder, name + "." + Guid.NewGuid().ToString("N") + TEMP_SUFFIX);
        s_Writing[temp] = 0;
        var created = false;
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                created = true;
                stream.Write(bytes);
                stream.Flush(true);
            }
            CrashPoint.Reach("rename", name);
            File.Move(temp, full, true);
            created = false;
        }
        catch
        {
            // A delete that fails too must not hide why the write failed.
            if (created)
                BestEffortDelete.File(temp);
            throw;
        }
        finally
        {
            s_Writing.TryRemove(temp, out _);
        }
        RemoveLeftovers(folder, name);
    }

    private static void RemoveLeftovers(string folder, string name)
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*" + TEMP_SUFFIX))
            {
                if (IsTemporaryOf(Path.GetFileName(file), name) && !s_Writing.ContainsKey(file))
                    File.Delete(file);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The file is written; a leftover that stays is removed by a later write.
        }
    }

    private static bool IsTemporaryOf(string candidate, string name)
    {
        if (candidate.Length != name.Length + 1 + TEMP_ID_LENGTH + TEMP_SUFFIX.Length
            || !candidate.StartsWith(name + ".", StringComparison.Ordinal)
            || !candidate.EndsWith(TEMP_SUFFIX, StringComparison.Ordinal))
            return false;
        return !candidate.AsSpan(name.Length + 1, TEMP_ID_LENGTH).ContainsAnyExcept("0123456789abcdef");
    }
}
