using Engine.Downloads;

namespace Engine;

/// <summary>
/// The engine's player: owns the scene, the step-routine scheduler, the clock and the platform facts.
/// One frame per <see cref="Tick"/>; the host (window or headless loop) draws between ticks.
/// </summary>
public sealed class Player
{
    private static Player? s_Current;
    private readonly List<SceneObject> m_Roots = new();
    private readonly List<Component> m_PendingStarts = new();
    private readonly object m_ServicesLock = new();
    private BackgroundDownloadService? m_BackgroundDownloads;
    private SettingsStore? m_Settings;
    private PlayerFolderLock? m_FolderLock;

    public Player(PlayerOptions? options = null, Clock? clock = null)
    {
        Options = options ?? new PlayerOptions();
        Clock = clock ?? new RealClock();
        Scheduler = new RoutineScheduler(this);
        TargetFrameRate = Options.TargetFrameRate;
    }

    /// <summary>
    /// The player the process runs, which the static front ends (<see cref="AppInfo"/>, <see cref="Settings"/>,
    /// <see cref="GameTime"/>, ...) answer for: the one the host made current.
    /// </summary>
    public static Player Current => s_Current ?? throw new InvalidOperationException("no player has been made current");

    /// <summary>Makes this the player the process runs; the player it replaces ends its services and lets go of its folder's lock.</summary>
    public void MakeCurrent()
    {
        if (s_Current == this)
            return;
        // A replaced player's transfers must not go on writing beside the new player's.
        s_Current?.Shutdown();
        s_Current = this;
    }

    /// <summary>
    /// Takes the lock of the player's own folder, held until <see cref="Shutdown"/>, so that no second
    /// player, of this process or another, runs on the same folders. The host takes it before it writes anything.
    /// </summary>
    /// <returns>Null, or why no lock could be taken (a folder that cannot be written): the player runs on without it.</returns>
    /// <exception cref="FolderInUseException">Another player holds it.</exception>
    public string? TakeFolderLock()
    {
        try
        {
            m_FolderLock ??= PlayerFolderLock.Take(Options);
            return null;
        }
        catch (Exception ex) when (ex is (IOException and not FolderInUseException) or UnauthorizedAccessException)
        {
            // A folder that cannot hold the lock cannot hold the stores either; they say so as they are used.
            return $"player: no lock can be taken in {Options.PlayerDataFolder}, so nothing keeps a second player off the folder: {ex.Message}";
        }
    }

    /// <summary>
    /// Opens the stores now rather than at first use, as a device's services run without the game asking:
    /// the stores of an older player move in, and the downloads the journal holds go on.
    /// </summary>
    public void StartServices()
    {
        _ = Settings;
        _ = BackgroundDownloads;
    }

    public PlayerOptions Options { get; }

    public Clock Clock { get; }

    public long FrameCount { get; private set; }

    /// <summary>Frames per second the host aims for; 0 or less means as fast as it can.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>The settings store, opened at first use on "player-settings.json" in the player's own folder.</summary>
    public SettingsStore Settings
    {
        get
        {
            lock (m_ServicesLock)
                return m_Settings ??= OpenSettings();
        }
    }

    /// <summary>Set by <see cref="Quit"/>: the host ends its frame loop after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// The platform's background download service, made at first use on the journal "background-downloads.json"
    /// in the player's own folder; it resumes only downloads into the persistent data folder.
    /// </summary>
    public BackgroundDownloadService BackgroundDownloads
    {
        get
        {
            // Under a lock: two services on one journal would both resume its downloads into the same files.
            lock (m_ServicesLock)
                return m_BackgroundDownloads ??= OpenBackgroundDownloads();
        }
    }

    internal RoutineScheduler Scheduler { get; }

    internal bool IsBuildingTree { get; set; }

    public IReadOnlyList<SceneObject> Roots => m_Roots;

    /// <summary>Runs one frame: start callbacks due, step routines, then per-frame callbacks.</summary>
    public void Tick()
    {
        FrameCount++;
        Clock.BeginFrame();
        RunPendingStarts();
        Scheduler.ResumeAll();
        // A component woken during this frame gets its first update after its start, on the next frame.
        foreach (var component in ActiveComponents())
            if (component.IsStarted && component.IsAlive && component.Object.ActiveInHierarchy)
                Guard(component, component.OnFrame);
    }

    /// <summary>
    /// Ends the platform services: background transfers stop, their journal kept for the next start; then the
    /// lock of the player's folder is let go.
    /// </summary>
    public void Shutdown()
    {
        BackgroundDownloadService? downloads;
        lock (m_ServicesLock)
        {
            downloads = m_BackgroundDownloads;
            m_BackgroundDownloads = null;
        }
        downloads?.Dispose();
        m_FolderLock?.Dispose();
        m_FolderLock = null;
    }

    public void Quit() => QuitRequested = true;

    // Older players kept the settings in the persistent data folder; an explicitly placed store was never there.
    private SettingsStore OpenSettings()
    {
        if (Options.SettingsFile == null)
            StoreMove.FromOldPlace(Path.Combine(Options.PersistentDataFolder, PlayerOptions.SETTINGS_FILE_NAME), Options.ResolvedSettingsFile, "{}");
        return new SettingsStore(Options.ResolvedSettingsFile);
    }

    private BackgroundDownloadService OpenBackgroundDownloads()
    {
        StoreMove.FromOldPlace(Path.Combine(Options.PersistentDataFolder, PlayerOptions.JOURNAL_FILE_NAME), Options.JournalFile, "[]");
        return new BackgroundDownloadService(Options.JournalFile, Options.PersistentDataFolder, Options.BackgroundDownloads);
    }

    /// <summary>Builds a scene from a template at the top of the scene and wakes it.</summary>
    public SceneObject LoadScene(Template scene) => scene.Build(this, null, scene.Name);

    public SceneObject? FindRoot(string name) => m_Roots.FirstOrDefault(r => r.Name == name);

    /// <summary>Every component of active objects as they are now, depth first in scene order.</summary>
    public List<Component> ActiveComponents()
    {
        var components = new List<Component>();
        foreach (var root in m_Roots)
            CollectActiveComponents(root, components);
        return components;
    }

    private static void CollectActiveComponents(SceneObject obj, List<Component> into)
    {
        if (!obj.ActiveInHierarchy)
            return;
        into.AddRange(obj.Components);
        foreach (var child in obj.Children)
            CollectActiveComponents(child, into);
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!m_Roots.Contains(obj))
            m_Roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => m_Roots.Remove(obj);

    /// <summary>Wakes every component of the active part of a tree that has not been woken.</summary>
    internal void WakeTree(SceneObject obj)
    {
        var components = new List<Component>();
        CollectActiveComponents(obj, components);
        // A callback may deactivate or destroy what follows it in the list.
        foreach (var c in components)
            if (c.IsAlive && c.Object.ActiveInHierarchy)
                WakeComponent(c);
    }

    internal void WakeComponent(Component component)
    {
        if (!component.IsWoken)
        {
            component.IsWoken = true;
            Guard(component, component.OnWake);
            m_PendingStarts.Add(component);
        }
        if (!component.IsEnabledCalled)
        {
            component.IsEnabledCalled = true;
            Guard(component, component.OnEnabled);
        }
    }

    /// <summary>Called after <paramref name="obj"/> was activated, deactivated or moved, with its state before.</summary>
    internal void ActiveChanged(SceneObject obj, bool wasActiveInHierarchy)
    {
        var now = obj.ActiveInHierarchy;
        if (now && !wasActiveInHierarchy)
            WakeTree(obj);
        else if (!now && wasActiveInHierarchy)
            ForgetEnabled(obj);
    }

    // So that the next activation calls the enable callback again.
    private static void ForgetEnabled(SceneObject obj)
    {
        foreach (var c in obj.Components)
            c.IsEnabledCalled = false;
        foreach (var child in obj.Children)
            ForgetEnabled(child);
    }

    private void RunPendingStarts()
    {
        var due = m_PendingStarts.ToList();
        m_PendingStarts.Clear();
        foreach (var component in due)
        {
            if (component.IsStarted || !component.IsAlive)
                continue;
            // Deactivated since its wake-up: it starts on the first frame it is active again.
            if (!component.Object.ActiveInHierarchy)
            {
                m_PendingStarts.Add(component);
                continue;
            }
            component.IsStarted = true;
            try
            {
                var routine = component.OnStart();
                if (routine != null)
                    Scheduler.Start(component, routine, null);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, component);
            }
        }
    }

    /// <summary>Runs a callback of <paramref name="component"/>; what it throws is logged with the component, and the frame goes on.</summary>
    public static void Guard(Component component, Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, component);
        }
    }
}
