/*
 * Checks how a new package is installed and taken into use, mostly without starting a demo
 * process. HotUpdateUtil.InstallAPK unpacks a package file into a ".next" folder beside the
 * running package, and DemoDevice.TakeInstalled later moves it into place, as the next start does.
 * The tests cover the good path, refused files, and the folder states a kill can leave between
 * those steps. The last one downloads the package from a demo server and installs it. The package
 * folder, the log and the temporary root come from one TestPlayer per test.
 */
using System.IO.Compression;
using System.Text;
using Engine;
using HotUpdate;
using TestSupport;

namespace Demo.Tests;

public sealed class NewPackageTests : IDisposable
{
    private readonly TestPlayer m_Test = new();

    /// <summary>
    /// Registration has to come before a test calls HotUpdateUtil.InstallAPK, because that call
    /// reaches the demo's installer through it.
    /// </summary>
    public NewPackageTests() => DemoDevice.Register();

    public void Dispose() => m_Test.Dispose();

    private string Next => m_Test.PackageFolder + ".next";

    /// <summary>A package file as the demo's server offers it, version 2.0.0, its entries stored uncompressed.</summary>
    private string NewPackageFile(string name = "new.apk")
    {
        var stage = m_Test.Root + "/stage";
        // Nothing needs to answer at this configuration address: the tests that use the file
        // install it and read it back, but start no game on it.
        DemoPackage.Build(stage, AppContext.BaseDirectory, "http://127.0.0.1:1/remote_config.dis", DemoNewPackage.VERSION);
        var file = m_Test.Root + "/" + name;
        // The final false leaves the stage folder's name out of the entries, so version.txt sits
        // at the root of the archive. Storing without compression is what lets a test find and
        // change the version text in the raw bytes.
        ZipFile.CreateFromDirectory(stage, file, CompressionLevel.NoCompression, false);
        Directory.Delete(stage, true);
        return file;
    }

    private string ZipOf(params (string Name, string Text)[] entries)
    {
        var file = m_Test.Root + "/made.apk";
        // The archive's directory is written when it is disposed, which happens on return, so the
        // caller gets a complete file.
        using var archive = ZipFile.Open(file, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
            using (var writer = new StreamWriter(archive.CreateEntry(name).Open()))
                writer.Write(text);
        return file;
    }

    [Fact]
    public void AnInstalledPackageWaitsBesideTheRunningOneAndBecomesThePackageOfTheNextStart()
    {
        m_Test.WritePackage("version.txt", "1.0.0");
        var file = NewPackageFile();

        Assert.True(HotUpdateUtil.InstallAPK(file));

        // Installing leaves the running package as it was; the new version shows up in the ".next"
        // folder alone until TakeInstalled moves it.
        Assert.Equal("1.0.0", File.ReadAllText(m_Test.PackageFolder + "/version.txt"));
        Assert.Equal(DemoNewPackage.VERSION, File.ReadAllText(Next + "/version.txt"));
        Assert.True(DemoDevice.TakeInstalled(m_Test.PackageFolder));
        Assert.Equal(DemoNewPackage.VERSION, File.ReadAllText(m_Test.PackageFolder + "/version.txt"));
        Assert.True(File.Exists(m_Test.PackageFolder + "/DLL/DemoGame.dll.bytes"));
        Assert.False(Directory.Exists(Next));
        // With nothing waiting any more, a second call reports false and so cannot be mistaken for
        // another install.
        Assert.False(DemoDevice.TakeInstalled(m_Test.PackageFolder));
    }

    /// <summary>
    /// The first value picks the file the test makes, the second is the text its error line must
    /// contain.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "not a zip", "End of Central Directory record could not be found" },
        { "damaged entry", "entry version.txt is damaged" },
        { "outside", "entry ../evil.txt leads outside the package" },
        { "no package", "holds no package: client.json or version.txt is missing" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedPackageIsRefusedOnTheJavaSideAndNothingIsInstalled(string which, string reason)
    {
        m_Test.WritePackage("version.txt", "1.0.0");
        // The "outside" archive holds both client.json and version.txt, so its escaping entry is
        // the one thing left to refuse it for.
        var file = which switch
        {
            "not a zip" => m_Test.WritePersist("text.apk", "a web page saying 'not found'"),
            "damaged entry" => NewPackageFile(),
            "outside" => ZipOf(("client.json", "{}"), ("version.txt", "2.0.0"), ("../evil.txt", "x")),
            _ => ZipOf(("readme.txt", "nothing here")),
        };
        if (which == "damaged entry")
        {
            // Entries are stored, so the version text lies as it is in the file.
            var bytes = File.ReadAllBytes(file);
            // ASCII decoding gives one character for each byte, so the index in the string is also
            // the offset in the file.
            var at = Encoding.ASCII.GetString(bytes).IndexOf(DemoNewPackage.VERSION, StringComparison.Ordinal);
            // Changing 2.0.0 to 9.0.0 keeps the length, so the archive still opens, but the text
            // no longer matches the checksum stored for its entry.
            bytes[at] = (byte)'9';
            File.WriteAllBytes(file, bytes);
        }

        Assert.False(HotUpdateUtil.InstallAPK(file));

        // InstallAPK turns the exception into a false result and a single error line, so the game
        // is told of the failure without having to catch anything.
        var line = Assert.Single(m_Test.Log.LinesAt(LogLevel.Error));
        Assert.StartsWith("Error Install APK:System.IO.InvalidDataException: ", line);
        Assert.Contains(reason, line);
        Assert.False(Directory.Exists(Next));
        // A refused file leaves neither a waiting package nor the ".installing" staging folder, so
        // the next start has nothing half done to pick up.
        Assert.False(Directory.Exists(m_Test.PackageFolder + ".installing"));
        Assert.False(File.Exists(m_Test.Root + "/evil.txt"));
        Assert.Equal("1.0.0", File.ReadAllText(m_Test.PackageFolder + "/version.txt"));
    }

    [Theory]
    // Killed before the running package was moved aside.
    [InlineData(true, true, false, false)]
    // Killed after it was moved aside, before the installed one took its place.
    [InlineData(false, true, true, false)]
    // Killed before the old one was deleted.
    [InlineData(true, false, true, false)]
    // Killed inside the installer: its empty staging folder is left beside the package.
    [InlineData(true, false, false, true)]
    public void TakingTheInstalledPackageFinishesAfterAKillAtAnyStep(bool package, bool next, bool old, bool installing)
    {
        void Lay(string folder, string version)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(folder + "/version.txt", version);
        }
        // While ".next" is waiting, the package is still the old 1.0.0; once it is gone, the swap
        // is done and the package must be 2.0.0. The third row thus starts with 2.0.0 in place and
        // 1.0.0 in ".old", with just the deletion outstanding.
        if (package)
            Lay(m_Test.PackageFolder, next ? "1.0.0" : "2.0.0");
        else
            Directory.Delete(m_Test.PackageFolder, true);
        // In the second row there is no package at all, with 2.0.0 in ".next" and 1.0.0 in ".old";
        // recovery must choose the new one, not put the old one back.
        if (next)
            Lay(Next, "2.0.0");
        if (old)
            Lay(m_Test.PackageFolder + ".old", "1.0.0");
        if (installing)
            Directory.CreateDirectory(m_Test.PackageFolder + ".installing");

        DemoDevice.TakeInstalled(m_Test.PackageFolder);

        // All four rows must end alike: 2.0.0 in place and no helper folder left beside it.
        Assert.Equal("2.0.0", File.ReadAllText(m_Test.PackageFolder + "/version.txt"));
        Assert.False(Directory.Exists(Next));
        Assert.False(Directory.Exists(m_Test.PackageFolder + ".old"));
        Assert.False(Directory.Exists(m_Test.PackageFolder + ".installing"));
    }

    [Fact]
    public async Task TheDemoServerOffersTheNewPackageAndARestartedOneServesAtTheSamePort()
    {
        using var folder = new TempFolder("demo-server-");
        int port;
        // The null turns the rate limit off. Disposing the first server at the end of this block
        // frees its port, which the second one then asks for.
        await using (var first = await DemoServer.StartAsync(folder.PathOf("server"), AppContext.BaseDirectory, null))
        {
            port = first.Port;
            using var http = new HttpClient();
            var config = await http.GetStringAsync(first.RemoteConfigUrl);
            Assert.Contains($"\"apk_download_url\":\"{DemoNewPackage.Url(first.BaseUrl)}\"", config);
            await File.WriteAllBytesAsync(folder.PathOf("new.apk"), await http.GetByteArrayAsync(DemoNewPackage.Url(first.BaseUrl)));
            var ownConfig = await http.GetStringAsync($"{first.BaseUrl}/{DemoNewPackage.FOLDER}/{DemoNewPackage.CONFIG_NAME}");
            // The new package's own configuration offers no package, so a game already running
            // 2.0.0 is not invited to install it again.
            Assert.DoesNotContain("apk_download_url", ownConfig);
            Assert.Equal(DemoNewPackage.VERSION + "\n", await http.GetStringAsync($"{first.BaseUrl}/{DemoNewPackage.FOLDER}/{DemoNewPackage.VERSION_LIST}"));
        }
        await using (var again = await DemoServer.StartAsync(folder.PathOf("server"), AppContext.BaseDirectory, null, port))
            Assert.Equal(port, again.Port);

        DemoDevice.Install(folder.PathOf("new.apk"), m_Test.PackageFolder);
        var client = File.ReadAllText(Next + "/client.json");
        // The address inside the package includes the port, which is why a restarted server must
        // come back at the same one: on another port the installed game could not find its
        // configuration.
        Assert.Contains($"127.0.0.1:{port}/{DemoNewPackage.FOLDER}/{DemoNewPackage.CONFIG_NAME}", client);
    }
}
