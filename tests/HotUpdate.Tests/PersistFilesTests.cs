using System.Text;
using Engine;
using TestSupport;
using static HotUpdate.Tests.ConfigTestSupport;

namespace HotUpdate.Tests;

public class PersistFilesTests
{
    private const string NAME = "DLL/HotUpdateDlls.txt";
    private const string BUNDLE = "/Bundle/launcher.abpak";

    [Theory]
    [InlineData("persistent", "persistent")]
    [InlineData("", "packaged")]
    public void Text_in_the_persistent_folder_wins_over_the_package_unless_it_is_empty(string persistent, string expected)
    {
        using var t = new TestPlayer();
        t.WritePackage(NAME, "packaged");
        var p = t.WritePersist(NAME, persistent);

        Assert.Equal(expected, HotUpdateUtil.LoadTextInFile(NAME));

        string[] fallback = persistent.Length == 0 ? ["[HotUpdate::LoadTextInFile] " + NAME + " from ApkFiles"] : [];
        Assert.Equal(
        [
            "[HotUpdate::LoadTextInFile] " + NAME,
            "[HotUpdate::LoadTextInFile] " + NAME + " from persist " + p,
            .. fallback,
            "[HotUpdate::LoadTextInFile] " + NAME + " load ok!",
        ], t.Log.Lines);
    }

    [Fact]
    public void Text_held_nowhere_is_null_and_still_load_ok()
    {
        using var t = new TestPlayer();

        Assert.Null(HotUpdateUtil.LoadTextInFile(NAME));

        Assert.Equal(
        [
            "[HotUpdate::LoadTextInFile] " + NAME,
            "[HotUpdate::LoadTextInFile] text is empty!",
            "[HotUpdate::LoadTextInFile] " + NAME + " load ok!",
        ], t.Log.Lines);
    }

    [Theory]
    [InlineData("DLL/a.txt")]
    [InlineData("/DLL/a.txt")]
    public void A_leading_slash_names_the_same_file_in_both_places(string name)
    {
        using var t = new TestPlayer();
        t.WritePersist("DLL/a.txt", "persistent");
        t.WritePackage("DLL/b.txt", [1, 2]);

        Assert.Equal("persistent", HotUpdateUtil.LoadTextInFile(name));
        Assert.Equal("persistent"u8.ToArray(), HotUpdateUtil.LoadBytesInFile(name));
        Assert.Equal(new byte[] { 1, 2 }, HotUpdateUtil.LoadBytesInFile("/" + name.TrimStart('/').Replace("a.txt", "b.txt")));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, new byte[] { 1, 2, 3 })]
    [InlineData(new byte[0], new byte[] { 9 })]
    public void Bytes_in_the_persistent_folder_win_over_the_package_unless_empty(byte[] persistent, byte[] expected)
    {
        using var t = new TestPlayer();
        t.WritePackage("DLL/a.dll.bytes", [9]);
        var p = t.WritePersist("DLL/a.dll.bytes", persistent);

        Assert.Equal(expected, HotUpdateUtil.LoadBytesInFile("DLL/a.dll.bytes"));

        string[] fallback = persistent.Length == 0 ? ["[HotUpdate::LoadData] DLL/a.dll.bytes from ApkFiles"] : [];
        Assert.Equal(
        [
            "[HotUpdate::LoadFile] DLL/a.dll.bytes",
            "[HotUpdate::LoadData] DLL/a.dll.bytes from persist " + p,
            .. fallback,
            "[HotUpdate::LoadData] DLL/a.dll.bytes load ok!",
        ], t.Log.Lines);
    }

    [Fact]
    public void An_empty_persistent_file_absent_from_the_package_gives_the_empty_array()
    {
        using var t = new TestPlayer();
        var p = t.WritePersist("DLL/a.dll.bytes", []);

        Assert.Equal(Array.Empty<byte>(), HotUpdateUtil.LoadBytesInFile("DLL/a.dll.bytes"));

        Assert.Equal(
        [
            "[HotUpdate::LoadFile] DLL/a.dll.bytes",
            "[HotUpdate::LoadData] DLL/a.dll.bytes from persist " + p,
            "[HotUpdate::LoadData] bytes is empty!",
        ], t.Log.Lines);
    }

    [Fact]
    public void Bytes_held_nowhere_are_null()
    {
        using var t = new TestPlayer();

        Assert.Null(HotUpdateUtil.LoadBytesInFile("DLL/a.dll.bytes"));

        Assert.Equal(["[HotUpdate::LoadFile] DLL/a.dll.bytes", "[HotUpdate::LoadData] bytes is empty!"], t.Log.Lines);
    }

    [Fact]
    public void The_header_offset_is_twelve()
    {
        Assert.Equal(12UL, HotUpdateUtil.GetHeadOffset());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    public void A_persistent_bundle_is_loaded_from_the_offset_without_reading_the_package(int headSize)
    {
        using var t = new TestPlayer();
        var header = Enumerable.Repeat((byte)0xAB, headSize).ToArray();
        SaveBundle(t.PackageFolder + BUNDLE, "packaged", header);
        var p = t.PersistPath(BUNDLE);
        SaveBundle(p, "persistent", header);
        var result = new List<Bundle?>();

        // The file load runs on a worker and may already be over when the routine first looks, so only the outcome is checked.
        var routine = RoutineHost.Start(HotUpdateUtil.LoadResPackInCo(BUNDLE, result.Add, (ulong)headSize));
        t.RunUntilReal(() => routine.IsDone, TimeSpan.FromSeconds(10));

        Assert.Equal("persistent", Text(Assert.Single(result)));
        Assert.Equal(["[HotUpdate::LoadResPack] Begin", "[HotUpdate::LoadResPack] LoadResPack from " + p], t.Log.Lines);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    public void Without_a_persistent_bundle_the_packaged_one_is_loaded_from_the_offset(int headSize)
    {
        using var t = new TestPlayer();
        SaveBundle(t.PackageFolder + BUNDLE, "packaged", new byte[headSize]);
        var result = new List<Bundle?>();

        var routine = RoutineHost.Start(HotUpdateUtil.LoadResPackInCo(BUNDLE, result.Add, (ulong)headSize));
        t.RunUntil(() => routine.IsDone);

        Assert.Equal("packaged", Text(Assert.Single(result)));
        Assert.Equal(
        [
            "[HotUpdate::LoadResPack] Begin",
            "[HotUpdate::LoadResPack] ApkFiles.LoadResPack from " + BUNDLE,
            "[HotUpdate::LoadResPack] LoadResPack OK, ResPack is not null",
        ], t.Log.Lines.Where(l => l.StartsWith("[HotUpdate::")));
    }

    [Theory]
    [InlineData("Bundle/launcher.abpak")]
    [InlineData("//Bundle/launcher.abpak")]
    [InlineData("Bundle\\launcher.abpak")]
    public void A_bundle_name_counts_relative_to_the_persistent_folder(string name)
    {
        using var t = new TestPlayer();
        var p = t.PersistPath(BUNDLE);
        SaveBundle(p, "persistent", null);
        var result = new List<Bundle?>();

        var routine = RoutineHost.Start(HotUpdateUtil.LoadResPackInCo(name, result.Add, 0));
        t.RunUntilReal(() => routine.IsDone, TimeSpan.FromSeconds(10));

        Assert.Equal("persistent", Text(Assert.Single(result)));
        Assert.Equal("[HotUpdate::LoadResPack] LoadResPack from " + p, t.Log.Lines[1]);
    }

    [Fact]
    public void A_damaged_persistent_bundle_gives_way_to_the_packaged_one()
    {
        using var t = new TestPlayer();
        SaveBundle(t.PackageFolder + BUNDLE, "packaged", null);
        var p = t.PersistPath(BUNDLE);
        SaveBundle(p, "persistent", null);
        var bytes = File.ReadAllBytes(p);
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(p, bytes);
        var result = new List<Bundle?>();

        var routine = RoutineHost.Start(HotUpdateUtil.LoadResPackInCo(BUNDLE, result.Add, 0));
        t.RunUntilReal(() => routine.IsDone, TimeSpan.FromSeconds(10));

        Assert.Equal("packaged", Text(Assert.Single(result)));
        Assert.Equal(
        [
            "[HotUpdate::LoadResPack] Begin",
            "[HotUpdate::LoadResPack] LoadResPack from " + p,
            "[HotUpdate::LoadResPack] ApkFiles.LoadResPack from " + BUNDLE,
            "[HotUpdate::LoadResPack] LoadResPack OK, ResPack is not null",
        ], t.Log.Lines.Where(l => l.StartsWith("[HotUpdate::")));
    }

    [Fact]
    public void A_bundle_held_nowhere_gives_null_to_the_callback()
    {
        using var t = new TestPlayer();
        var result = new List<Bundle?>();

        var routine = RoutineHost.Start(HotUpdateUtil.LoadResPackInCo(BUNDLE, result.Add, 12));
        t.RunUntil(() => routine.IsDone);

        Assert.Null(Assert.Single(result));
        Assert.Equal("[HotUpdate::LoadResPack] LoadResPack OK, ResPack is null", t.Log.Lines.Last(l => l.StartsWith("[HotUpdate::")));
    }

    [Fact]
    public void A_bundle_routine_runs_without_a_callback()
    {
        using var t = new TestPlayer();
        SaveBundle(t.PackageFolder + BUNDLE, "packaged", null);

        var routine = RoutineHost.Start(HotUpdateUtil.LoadResPackInCo(BUNDLE, null, 0));
        t.RunUntil(() => routine.IsDone);

        Assert.Contains("[HotUpdate::LoadResPack] LoadResPack OK, ResPack is not null", t.Log.Lines);
    }

    [Fact]
    public void ClearPersist_deletes_the_downloaded_content_and_rewrites_the_build_id()
    {
        using var t = new TestPlayer();
        WriteDownloadedContent(t);
        Config.StreamingBuildId = "b18";

        HotUpdateUtil.ClearPersist();

        Assert.Equal(["Download", "Hotfix", "build_info.txt", "other.txt", "patch"], Entries(t));
        Assert.Equal("b18", File.ReadAllText(t.PersistPath("build_info.txt")));
        Assert.True(File.Exists(t.PersistPath("Download/patch_Android_1.0.0_1.0.1.zip")));
        Assert.True(File.Exists(t.PersistPath("Hotfix/1_0_1/hotfix.json")));
        var p = t.PersistFolder;
        Assert.Equal(
        [
            "尝试删除文件：" + p + "/version.txt",
            "尝试删除文件：" + p + "/build_info.txt",
            "尝试删除文件：" + p + "/assets_manifest.json",
            "尝试删除目录：" + p + "/Bundle",
            "尝试删除目录：" + p + "/DLL",
            "尝试删除目录：" + p + "/GS",
        ], t.Log.Lines);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void ClearPersist_without_a_packaged_build_id_leaves_no_build_id_file(string? buildId)
    {
        using var t = new TestPlayer();
        WriteDownloadedContent(t);
        Config.StreamingBuildId = buildId;

        HotUpdateUtil.ClearPersist();

        Assert.Equal(["Download", "Hotfix", "other.txt", "patch"], Entries(t));
    }

    [Fact]
    public void ClearPersist_on_an_empty_folder_logs_nothing()
    {
        using var t = new TestPlayer();
        Config.StreamingBuildId = "b1";

        HotUpdateUtil.ClearPersist();

        Assert.Empty(t.Log.Lines);
        Assert.Equal(["build_info.txt"], Entries(t));
    }

    [Fact]
    public void TryDeleteFileOrFolder_leaves_a_missing_path_alone_silently()
    {
        using var t = new TestPlayer();

        HotUpdateUtil.TryDeleteFileOrFolder(t.PersistPath("nothing"));

        Assert.Empty(t.Log.Lines);
    }

    [Fact]
    public void GetCurrentVersion_is_the_configured_current_version()
    {
        Config.CurrentVersion = "3.2.1";
        Assert.Equal("3.2.1", HotUpdateUtil.GetCurrentVersion());
    }

    private static List<string> Entries(TestPlayer t)
        => Directory.GetFileSystemEntries(t.PersistFolder).Select(e => Path.GetFileName(e)!).Order(StringComparer.Ordinal).ToList();

    private static void SaveBundle(string file, string text, byte[]? header)
        => new BundleBuilder().AddBytes("Assets/where.txt", Encoding.UTF8.GetBytes(text)).Save(file, header is { Length: > 0 } ? header : null);

    private static string Text(Bundle? bundle) => bundle!.LoadAsset<RawAsset>("Assets/where.txt")!.Text;
}
