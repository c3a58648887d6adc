using Engine;

namespace HotUpdate;

// The version files "version.txt" and "build_info.txt", packaged and persistent.
public partial class HotUpdateConfig
{
    /// <summary>Reads the four version and build-id values; false when the package has no usable version file.</summary>
    private bool LoadVersionFiles()
    {
        var persistVersionPath = HotUpdateUtil.PersistPath(VERSION_FILE_NAME);
        PersistVersion = (File.Exists(persistVersionPath) ? LastLine(File.ReadAllText(persistVersionPath)) : null) ?? EMPTY_VERSION;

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
        if (File.Exists(persistBuildIdPath))
            PersistBuildId = File.ReadAllText(persistBuildIdPath);
        else
        {
            if (StreamingBuildId.Length > 0)
                SeedPersistBuildId(persistBuildIdPath, StreamingBuildId);
            PersistBuildId = StreamingBuildId;
        }

        SimpleLog.Log("InitVersions PersistVersion：" + PersistVersion + " / StreamingVersion：" + StreamingVersion + " ");
        return true;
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
