using Engine;

namespace TestSupport;

/// <summary>
/// A headless player on a manual clock with its own temporary package and persistent data folders and a
/// recorder of its log. Dispose stops the player's background transfers and removes the folders.
/// </summary>
public sealed class TestPlayer : IDisposable
{
    private readonly TempFolder m_Folder = new("hu-test-");

    public TestPlayer(PlayerPlatform platform = PlayerPlatform.AndroidPlayer, double frameStep = 1.0 / 60)
    {
        PackageFolder = Path.Combine(Root, "package").Replace('\\', '/');
        PersistFolder = Path.Combine(Root, "persist").Replace('\\', '/');
        Directory.CreateDirectory(PackageFolder);
        Directory.CreateDirectory(PersistFolder);
        Clock = new ManualClock(frameStep);
        Options = new PlayerOptions
        {
            PackageFolder = PackageFolder,
            PersistentDataFolder = PersistFolder,
            SettingsFile = m_Folder.PathOf("settings.json"),
            Platform = platform,
            OpenUrl = url => OpenedUrls.Add(url),
        };
        Log = new LogRecorder();
        Player = new Player(Options, Clock);
        Player.MakeCurrent();
    }

    public string Root => m_Folder.Root;

    public string PackageFolder { get; }

    public string PersistFolder { get; }

    public ManualClock Clock { get; }

    public PlayerOptions Options { get; }

    public Player Player { get; }

    public LogRecorder Log { get; }

    public List<string> OpenedUrls { get; } = new();

    public string WritePackage(string name, string text) => Write(PackageFolder, name, File.WriteAllText, text);

    public string WritePackage(string name, byte[] bytes) => Write(PackageFolder, name, File.WriteAllBytes, bytes);

    public string WritePersist(string name, string text) => Write(PersistFolder, name, File.WriteAllText, text);

    public string WritePersist(string name, byte[] bytes) => Write(PersistFolder, name, File.WriteAllBytes, bytes);

    public string PersistPath(string name) => PersistFolder + "/" + name.TrimStart('/');

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Player.Tick();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> done, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
                return;
            Player.Tick();
        }
        if (!done())
            throw new TimeoutException($"condition not reached within {maxFrames} frames");
    }

    /// <summary>Runs frames with real pauses, for work that finishes on other threads (sockets, files).</summary>
    public void RunUntilReal(Func<bool> done, TimeSpan timeout) => RunUntilReal(Player, done, timeout);

    /// <summary>As <see cref="RunUntilReal(Func{bool}, TimeSpan)"/> on the current player, for tests that replace the player on the same folders.</summary>
    public static void RunCurrentUntilReal(Func<bool> done, TimeSpan timeout) => RunUntilReal(Engine.Player.Current, done, timeout);

    private static void RunUntilReal(Player player, Func<bool> done, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (!done())
        {
            if (DateTime.UtcNow > end)
                throw new TimeoutException($"condition not reached within {timeout}");
            player.Tick();
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        // Transfers stop before their folders go, also those of a player a test made current on these options.
        Player.Shutdown();
        if (Engine.Player.Current.Options == Options)
            Engine.Player.Current.Shutdown();
        Log.Dispose();
        m_Folder.Dispose();
    }

    private static string Write<T>(string folder, string name, Action<string, T> write, T content)
    {
        var path = Path.Combine(folder, name.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        write(path, content);
        return path.Replace('\\', '/');
    }
}
