using Engine;
using TestSupport;

namespace Update.Tests;

/// <summary>How the persistent data folder looks before the first start of a site.</summary>
public enum StartState
{
    /// <summary>Empty: the first start after installation.</summary>
    Fresh,

    /// <summary>
    /// A settings store whose cached client configuration cannot be read, so the launcher deletes it; kept
    /// where older players kept it, in the persistent data folder, so the player first moves it to its own.
    /// </summary>
    UnreadableConfigCache,

    /// <summary>
    /// The content of another build of the package, updated to 1.0.2, with a partial download of garbage:
    /// the launcher clears it and updates from the packaged version.
    /// </summary>
    AnotherBuildsContent,
}

/// <summary>
/// One device for the update: a folder with the installed package, the persistent data folder, and empty
/// home, temporary and working folders for the child player, so that a write outside the persistent
/// folder shows; and a server publishing the chain. The child player runs with its own process.
/// </summary>
internal sealed class UpdateSite : IDisposable
{
    public const string SETTINGS_FILE = "player-settings.json";
    public const string JOURNAL_FILE = "background-downloads.json";

    private static readonly TimeSpan s_RunBound = TimeSpan.FromMinutes(2);

    private readonly TempFolder m_Folder = new("hu-update-");
    private readonly Dictionary<string, byte[]> m_Package;

    public UpdateSite(StartState start = StartState.Fresh, bool backgroundDownload = false)
    {
        Server = new TestHttpServer();
        UpdateChain.Publish(Server);
        UpdateChain.BuildPackage(Package, Server, backgroundDownload);
        m_Package = FolderSnapshot.Take(Package);
        foreach (var folder in new[] { Persist, Home, TempDir, WorkDir })
            Directory.CreateDirectory(folder);
        if (start == StartState.UnreadableConfigCache)
            File.WriteAllText(Path.Combine(Persist, SETTINGS_FILE), """{"__HOTUPDATE_CONFIG_CACHE__":"{ not json"}""");
        if (start == StartState.AnotherBuildsContent)
            WriteAnotherBuildsContent();
    }

    public TestHttpServer Server { get; }

    public string Package => m_Folder.PathOf("package");

    public string Persist => m_Folder.PathOf("persistent");

    private string Home => m_Folder.PathOf("home");

    private string TempDir => m_Folder.PathOf("tmp");

    private string WorkDir => m_Folder.PathOf("work");

    public string PersistPath(string name) => Path.Combine(Persist, name);

    /// <summary>Starts the player on the site; with <paramref name="crashAt"/> it kills itself at that point.</summary>
    public ChildProcess.Running Start(string? crashAt = null)
    {
        var environment = new Dictionary<string, string?>
        {
            [CrashPoint.VARIABLE] = crashAt,
            ["HOME"] = Home,
            ["TMPDIR"] = TempDir,
            ["XDG_DATA_HOME"] = null,
            ["XDG_CONFIG_HOME"] = null,
            ["XDG_CACHE_HOME"] = null,
            // No diagnostics sockets in the temporary folder: anything there was written by the player.
            ["DOTNET_EnableDiagnostics"] = "0",
        };
        var dll = Path.Combine(AppContext.BaseDirectory, "UpdatePlayer.dll");
        return ChildProcess.StartDll(dll, ["--package", Package, "--data", Persist, "--headless", "--run-seconds", "120"], environment, WorkDir);
    }

    /// <summary>Runs the player until the game boots; fails when it ends any other way.</summary>
    public ChildProcess.Result RunToBoot()
    {
        using var child = Start();
        var result = child.WaitForExit(s_RunBound);
        Assert.True(result.ExitCode == 0 && result.Output.Contains(UpdatePlayer.Program.BOOTED_LINE),
            $"the player did not boot the game (exit code {result.ExitCode}):\n{result.Output}\n{result.Errors}");
        return result;
    }

    /// <summary>Waits for a child that is to die at its crash point, or kills it once <paramref name="moment"/> holds.</summary>
    public static ChildProcess.Result Kill(ChildProcess.Running child, Func<bool>? moment)
    {
        if (moment != null)
        {
            Assert.True(child.WaitUntil(moment, s_RunBound), "the moment to kill the player never came:\n" + string.Join('\n', child.Lines) + child.Errors);
            child.Kill();
        }
        var result = child.WaitForExit(s_RunBound);
        Assert.False(result.Output.Contains(UpdatePlayer.Program.BOOTED_LINE), "the player booted the game before it was killed:\n" + result.Output);
        Assert.True(result.ExitCode == 137, $"the player was not killed (exit code {result.ExitCode}):\n{result.Output}\n{result.Errors}");
        return result;
    }

    /// <summary>The persistent data folder; the player's own log, which every run rewrites, lies beside it.</summary>
    public Dictionary<string, byte[]> PersistentContent() => FolderSnapshot.Take(Persist);

    /// <summary>Fails when the player wrote anything outside the persistent data folder.</summary>
    public void AssertNothingWrittenOutside()
    {
        FolderSnapshot.AssertEqual(m_Package, FolderSnapshot.Take(Package), "the installed package");
        foreach (var folder in new[] { Home, TempDir, WorkDir })
            Assert.True(!Directory.EnumerateFileSystemEntries(folder).Any(), $"the player wrote into {folder}: {string.Join(", ", Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))}");
    }

    private void WriteAnotherBuildsContent()
    {
        void Write(string name, string text)
        {
            var path = PersistPath(name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        Write("build_info.txt", "1.0.0-another-build");
        Write("version.txt", "1.0.0\n1.0.1\n1.0.2\n");
        Write("Bundle/level1.abpak", "of another build");
        Write("GS/config/items.json", "{}");
        Write("DLL/Old.dll.bytes", "of another build");
        Write("Res/kept.txt", "not the launcher's to clear");
        Write(UpdateChain.SavedArchive(0), new string('x', 5000));
    }

    public void Dispose()
    {
        Server.Dispose();
        m_Folder.Dispose();
    }
}
