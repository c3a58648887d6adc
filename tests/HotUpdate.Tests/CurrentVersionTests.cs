/*
 * Checks how CheckCurrentVersion chooses between the packaged and the persistent version, and when
 * it removes downloaded content. SetVersions plants build ids and versions in the configuration
 * singleton, or InitVersions reads them from files, and then the check runs on an IdleBoot. The
 * outcome is read from CurrentVersion, the ErrorMessage of the boot, the log and what is left in
 * the persistent folder.
 */
using Engine;
using TestSupport;
using static HotUpdate.Tests.ConfigTestSupport;

namespace HotUpdate.Tests;

public class CurrentVersionTests
{
    /// <summary>
    /// A packaged build id that is not empty and differs from the stored one makes the package
    /// current and clears, without comparing versions, so b2 against b1 accepts even 1.x. Otherwise
    /// only a greater packaged version clears, and a tie keeps the persistent text as written.
    /// Unequal numbers of parts, as in 1.0 and 0.0.0, keep the persistent version without an error.
    /// </summary>
    [Theory]
    [InlineData("", "", "1.0.0", "1.0.3", "1.0.3", false)]
    [InlineData("", "b9", "1.0.0", "1.0.0", "1.0.0", false)]
    [InlineData("", "b9", "1.1.0", "1.0.3", "1.1.0", true)]
    [InlineData("b1", "b1", "1.0.0", "1.0.3", "1.0.3", false)]
    [InlineData("b1", "b1", "1.1.0", "1.0.3", "1.1.0", true)]
    [InlineData("b2", "b1", "1.0.0", "1.0.3", "1.0.0", true)]
    [InlineData("b2", "", "1.0.0", "1.0.0", "1.0.0", true)]
    [InlineData("b1", "b1", "1.10.0", "1.9.0", "1.10.0", true)]
    [InlineData("b1", "b1", "1.0.0", "0.0.0", "1.0.0", true)]
    [InlineData("b1", "b1", "1.0", "0.0.0", "0.0.0", false)]
    [InlineData("b1", "b1", "1.0.0.0", "1.0.3", "1.0.3", false)]
    [InlineData("b2", "b1", "1.x", "1.0.3", "1.x", true)]
    // Parts are integers: white space, a sign and leading zeros do not make them differ.
    [InlineData("b1", "b1", " 1.01.+0", "1.1.0 ", "1.1.0 ", false)]
    [InlineData("b1", "b1", "1.1.0", "1.01.-1", "1.1.0", true)]
    [InlineData("b1", "b1", "1.0.x", "1.1.0", "1.1.0", false)]
    public void The_current_version_and_the_clearing_follow_build_ids_and_versions(
        string streamingBuildId, string persistBuildId, string streamingVersion, string persistVersion, string current, bool cleared)
    {
        using var t = new TestPlayer();
        // Leaves "old" in build_info.txt, which differs from the ids used here, so an untouched
        // file can be told from a rewritten one.
        WriteDownloadedContent(t);
        var boot = SetVersions(streamingBuildId, persistBuildId, streamingVersion, persistVersion);

        boot.CheckCurrentVersion();

        Assert.Equal(current, Config.CurrentVersion);
        Assert.Equal("", boot.ErrorMessage);
        Assert.Equal(cleared, t.Log.Has("清除persist下所有数据"));
        Assert.Equal(!cleared, File.Exists(t.PersistPath("version.txt")));
        Assert.Equal(!cleared, Directory.Exists(t.PersistPath("Bundle")));
        Assert.Equal(!cleared, Directory.Exists(t.PersistPath("DLL")));
        Assert.Equal(!cleared, Directory.Exists(t.PersistPath("GS")));
        // Download and Hotfix lie outside the clearing, so they survive in both outcomes.
        Assert.True(File.Exists(t.PersistPath("Download/patch_Android_1.0.0_1.0.1.zip")));
        Assert.True(File.Exists(t.PersistPath("Hotfix/1_0_1/hotfix.json")));
        Assert.Equal("CurrentVersion:【" + current + "】", t.Log.Lines[^1]);
        // Clearing stores the packaged build id, so that the next start finds equal ids; with an
        // empty id the file is gone instead, hence the null.
        if (cleared)
            Assert.Equal(streamingBuildId.Length > 0 ? streamingBuildId : null, ReadOrNull(t.PersistPath("build_info.txt")));
        else
            Assert.Equal("old", File.ReadAllText(t.PersistPath("build_info.txt")));
    }

    /// <summary>
    /// Both versions of a pair have equally many parts, so the comparison reaches the part that is
    /// no int: a, x, 0-beta, 2147483648 or the empty one in 1..0.
    /// </summary>
    [Theory]
    [InlineData("", "1.a.0", "1.0.0")]
    [InlineData("b1", "1.0.0", "1.0.x")]
    [InlineData("b1", "1.0.0-beta", "1.0.0")]
    [InlineData("b1", "1.2147483648", "1.0")]
    [InlineData("b1", "1..0", "1.0.0")]
    public void Versions_that_cannot_be_compared_set_the_error_and_change_nothing(string buildId, string streamingVersion, string persistVersion)
    {
        using var t = new TestPlayer();
        WriteDownloadedContent(t);
        // One id serves both sides, because differing ids would settle the matter before the
        // versions are compared.
        var boot = SetVersions(buildId, buildId, streamingVersion, persistVersion);
        Config.CurrentVersion = "before";

        boot.CheckCurrentVersion();

        Assert.Equal("before", Config.CurrentVersion);
        Assert.Equal("版本号格式错误，无法比较版本\n v1:[" + streamingVersion + "]  v2:[" + persistVersion + "]", boot.ErrorMessage);
        Assert.Equal(["版本号格式错误，无法比较版本 v1:[" + streamingVersion + "]  v2:[" + persistVersion + "]"], t.Log.LinesAt(LogLevel.Error));
        Assert.False(t.Log.Has("清除persist下所有数据"));
        Assert.True(File.Exists(t.PersistPath("version.txt")));
        Assert.True(Directory.Exists(t.PersistPath("DLL")));
    }

    [Fact]
    public void A_first_start_makes_the_packaged_version_current_with_equal_build_ids()
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t, "1.0.0");
        t.WritePackage("build_info.txt", "b17");
        var boot = new IdleBoot();

        // The package brings b17 and the persistent folder holds no id yet, so the check that
        // follows clears and stores b17 there.
        Assert.True(Config.InitVersions());
        boot.CheckCurrentVersion();

        Assert.Equal("1.0.0", Config.CurrentVersion);
        Assert.True(t.Log.Has("清除persist下所有数据"));
        Assert.Equal("b17", File.ReadAllText(t.PersistPath("build_info.txt")));
        Assert.False(File.Exists(t.PersistPath("version.txt")));

        // The next start finds equal build ids and no persistent version: the package stays current.
        t.Log.Clear();
        Assert.True(Config.InitVersions());
        boot.CheckCurrentVersion();
        Assert.Equal("1.0.0", Config.CurrentVersion);
    }

    [Fact]
    public void A_clearing_that_the_folder_refuses_stops_with_the_error_text()
    {
        using var t = new TestPlayer();
        // Differing build ids force the clearing whatever the versions are.
        var boot = SetVersions("b2", "b1", "1.0.0", "1.0.3");
        // A file where the persistent data folder should be makes the build-id write fail on every system.
        Directory.Delete(t.PersistFolder, true);
        File.WriteAllText(t.PersistFolder, "");

        boot.CheckCurrentVersion();

        Assert.StartsWith("清除本地旧数据失败，请重试\n", boot.ErrorMessage);
        Assert.StartsWith("ClearAllInPersist failed: ", Assert.Single(t.Log.LinesAt(LogLevel.Error)));
        // The packaged version is already current although the clearing failed, so only
        // ErrorMessage and the log reveal the failure.
        Assert.Equal("1.0.0", Config.CurrentVersion);
    }

    /// <summary>
    /// Writes past InitVersions, so versions that do not parse can be planted too. All four
    /// parameters are strings and a swap would compile: build ids come first, then versions, the
    /// packaged one leading each pair.
    /// </summary>
    private static IdleBoot SetVersions(string streamingBuildId, string persistBuildId, string streamingVersion, string persistVersion)
    {
        Config.StreamingBuildId = streamingBuildId;
        Config.PersistBuildId = persistBuildId;
        Config.StreamingVersion = streamingVersion;
        Config.PersistVersion = persistVersion;
        return new IdleBoot();
    }

    /// <summary>
    /// Returning null for a missing file lets one Equal check cover both absence and content.
    /// </summary>
    private static string? ReadOrNull(string path) => File.Exists(path) ? File.ReadAllText(path) : null;
}
