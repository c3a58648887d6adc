using Engine;
using Engine.Downloads;
using HotUpdate;
using TestSupport;

namespace Update.Tests;

/// <summary>
/// The update in this process, on a headless test player with the demo's launcher scene, so that a test
/// can see the message box and click its button. The launcher's state is process-wide: one at a time.
/// </summary>
internal sealed class InProcessUpdate : IDisposable
{
    public const string DOWNLOADS_BEGIN_LINE = "DownLoadAllPatch 开始下载补丁";

    private static readonly TimeSpan s_Bound = TimeSpan.FromMinutes(2);

    private readonly TestPlayer m_Player = new();
    private readonly List<(string Line, Action Act)> m_OnLine = new();

    /// <param name="backgroundDownload">Downloads through the background download service, which retries within a few milliseconds.</param>
    public InProcessUpdate(bool backgroundDownload = false)
    {
        Server = new TestHttpServer();
        UpdateChain.Publish(Server);
        UpdateChain.BuildPackage(m_Player.PackageFolder, Server, backgroundDownload);
        m_Player.Options.BackgroundDownloads = new BackgroundDownloadOptions
        {
            FirstRetryDelay = TimeSpan.FromMilliseconds(10),
            MaxRetryDelay = TimeSpan.FromMilliseconds(40),
            Timeout = 2000,
        };
        EngineLog.MessageLogged += OnLog;
    }

    public TestHttpServer Server { get; }

    public string Persist => m_Player.PersistFolder;

    public LogRecorder Log => m_Player.Log;

    public bool Booted => Log.Lines.Any(l => l.Contains(UpdatePlayer.Program.GAME_BOOT_LINE, StringComparison.Ordinal));

    public bool BoxShown => UI.MsgBox!.ActiveSelf;

    public string BoxText => UI.MsgBoxCotnent.text;

    private static HotUpdateUI UI => HotUpdateUI.Instance ?? throw new InvalidOperationException("the launcher scene has no loading screen");

    /// <summary>Calls <paramref name="act"/> on the main thread when a log line containing <paramref name="line"/> is written, before the code goes on.</summary>
    public void When(string line, Action act) => m_OnLine.Add((line, act));

    /// <summary>Loads the launcher scene and runs frames until the game boots or the message box shows.</summary>
    public void Start()
    {
        TypeRegistry.AddModule(typeof(HotUpdateBoot).Assembly);
        // The configuration read by an earlier test in this process would otherwise stay.
        HotUpdateConfig.Instance.ResetClientCfg();
        var scene = "Scenes/Main.scene";
        m_Player.Player.LoadScene(Template.Parse(File.ReadAllText(Path.Combine(m_Player.PackageFolder, scene)), scene));
        RunUntilSettled();
    }

    /// <summary>Clicks the message box's button, which must read "重试", and runs until the game boots or the box shows again.</summary>
    public void ClickRetry()
    {
        Assert.Equal("重试", UI.MsgTextList[0].text);
        UI.MsgBoxBtnList[0].Click();
        Assert.False(BoxShown);
        RunUntilSettled();
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLog;
        m_Player.Player.Shutdown();
        m_Player.Dispose();
        Server.Dispose();
    }

    private void RunUntilSettled() => m_Player.RunUntilReal(() => Booted || BoxShown, s_Bound);

    private void OnLog(string text, string stack, LogLevel level)
    {
        foreach (var (line, act) in m_OnLine.ToList())
        {
            if (!text.Contains(line, StringComparison.Ordinal))
                continue;
            m_OnLine.Remove((line, act));
            act();
        }
    }
}
