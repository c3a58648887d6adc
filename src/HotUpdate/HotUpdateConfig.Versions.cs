using System.Text;
using Engine;

namespace HotUpdate;

// The version files "version.txt" and "build_info.txt", packaged and persistent.
public partial class HotUpdateConfig
{
    // No real record comes near this: "version.txt" holds the version list, a short line a version. The
    // version list is refused above it too, so what the launcher records it can always read back.
    private const int MAX_RECORD_BYTES = 1 << 20;

    /// <summary>Reads the four version and build-id values; false when the package has no usable version file.</summary>
    private bool LoadVersionFiles()
    {
        // A damaged version record holds no line, and so counts as missing.
        TryReadRecord(HotUpdateUtil.PersistPath(VERSION_FILE_NAME), out var persistVersionText);
        PersistVersion = LastLine(persistVersionText ?? "") ?? EMPTY_VERSION;

        if (!PackageFiles.Exists(VERSION_FILE_NAME))
        {
            SimpleLog.LogError("InitVersions Failed, can't find [PackageData/version.txt]");
            return false;
        }
        var streamingVersion = LastLine(PackageFiles.ReadAllText(VERSION_FILE_NAME));
        if (streamingVersion == null)
        {
            SimpleLog.LogError("InitVersions Failed, [PackageData/version.txt] holds no line");
            return false;
        }
        StreamingVersion = streamingVersion;

        StreamingBuildId = PackageFiles.Exists(BUILD_INFO_NAME) ? PackageFiles.ReadAllText(BUILD_INFO_NAME) : "";
        var persistBuildIdPath = HotUpdateUtil.PersistPath(BUILD_INFO_NAME);
        if (!TryReadRecord(persistBuildIdPath, out var persistBuildId))
        {
            // A damaged record vouches for no build, so the content is cleared as after a package change,
            // which writes the record anew.
            PersistBuildId = "";
        }
        else if (persistBuildId != null)
            PersistBuildId = persistBuildId;
        else
        {
            if (StreamingBuildId.Length > 0)
                SeedPersistBuildId(persistBuildIdPath, StreamingBuildId);
            PersistBuildId = StreamingBuildId;
        }

        SimpleLog.Log("InitVersions PersistVersion：" + PersistVersion + " / StreamingVersion：" + StreamingVersion + " ");
        return true;
    }

    /// <summary>Whether <paramref name="text"/> can be recorded in the persistent folder and read back.</summary>
    internal static bool FitsRecord(string text) => Encoding.UTF8.GetByteCount(text) <= MAX_RECORD_BYTES;

    /// <summary>
    /// Reads a record file of the persistent folder: true with null when there is none, false (logged) when it
    /// is damaged: longer than any record, or unreadable. Only its length is read of an over-long one.
    /// </summary>
    private static bool TryReadRecord(string path, out string? text)
    {
        text = null;
        if (!File.Exists(path))
            return true;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (file.Length > MAX_RECORD_BYTES)
            {
                SimpleLog.LogError("InitVersions can't read " + path + ": " + file.Length + " bytes, more than any record holds");
                return false;
            }
            using var reader = new StreamReader(file, Encoding.UTF8);
            text = reader.ReadToEnd();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SimpleLog.LogError("InitVersions can't read " + path + ": " + ex.Message);
            return false;
        }
    }

    // A folder that refuses the write only means the next start seeds it again; the boot goes on.
    private static void SeedPersistBuildId(string path, string buildId)
    {
        try
        {
            AtomicFile.WriteAllText(path, buildId);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SimpleLog.LogError("InitVersions can't write " + path + ": " + ex.Message);
        }
    }

    /// <summary>
    /// The last line as it stands: lines end at "\n", "\r\n" or a lone "\r", and a break at the very end
    /// begins no further line. Null for the empty text, which holds no line.
    /// </summary>
    private static string? LastLine(string text)
    {
        string? last = null;
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line)
            last = line;
        return last;
    }
}
