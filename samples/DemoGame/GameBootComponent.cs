using System.Collections;
using DemoGameCore;
using Engine;
using Engine.UI;
using HotUpdate;

namespace DemoGame;

/// <summary>
/// The game's entry: the launcher creates the GameBoot object from its template, and this component builds
/// the game's screen under it: a button to tap, the taps and the rank they earned, the game's version, a
/// button that opens the launcher's configuration editor, and the notice of a game file that the launcher's
/// fast hotfix keeps up to date.
/// </summary>
public sealed partial class GameBootComponent : Component
{
    private static readonly Rgba s_Text = Rgba.Parse("#E8ECF4");
    private static readonly Rgba s_Dim = Rgba.Parse("#B8C4D8");

    private readonly TapScore m_Score = new();
    private TextLabel? m_Taps;
    private TextLabel? m_Rank;
    private Slider? m_Progress;
    private TextLabel? m_Notice;

    public override void OnWake()
    {
        // The size of the launcher scene, which sets the window's.
        Object.Rect = new Rect(0, 0, 960, 640);
        Object.AddComponent(new Panel { color = Edition.Background });
        Label(Object, "Title", new Rect(0, 50, 960, 50), GameTexts.TITLE, 40, s_Text);
        Label(Object, "Version", new Rect(0, 110, 960, 28), GameTexts.Version(VersionInEffect()), 20, s_Dim);
        if (Edition.News != null)
            Label(Object, "News", new Rect(0, 140, 960, 28), Edition.News, 20, s_Text);

        // The launcher's configuration editor, opened from the running game.
        MakeButton(Object, "SettingsButton", new Rect(756, 16, 188, 44), GameTexts.SETTINGS_BUTTON, Rgba.Parse("#5A6478"), HotUpdateConfigUI.OpenSettings);

        var card = new SceneObject("Card", Object) { Rect = new Rect(230, 180, 500, 360) };
        card.AddComponent(new Panel { color = Rgba.Parse("#233247") });
        MakeButton(card, "TapButton", new Rect(100, 30, 300, 80), GameTexts.TAP_BUTTON, Rgba.Parse("#3C78C8"), () => m_Score.Tap());
        m_Taps = Label(card, "Taps", new Rect(0, 130, 500, 34), "", 26, s_Text);
        m_Rank = Label(card, "Rank", new Rect(0, 172, 500, 30), "", 22, s_Dim);
        var bar = new SceneObject("RankProgress", card) { Rect = new Rect(100, 214, 300, 16) };
        m_Progress = bar.AddComponent<Slider>();
        MakeButton(card, "ResetButton", new Rect(175, 270, 150, 50), GameTexts.RESET_BUTTON, Rgba.Parse("#5A6478"), () => m_Score.Reset());
        m_Notice = Label(Object, "Notice", new Rect(0, 544, 960, 28), GameTexts.Notice(ReadNotice()), 18, s_Dim);
        Refresh();
        OfferNewPackage();
    }

    // Only a remote configuration that names a hotfix version has files for it; the game then shows the
    // notice the fast hotfix left in "/GS".
    public override IEnumerator? OnStart() => RunFastHotfix();

    private IEnumerator RunFastHotfix()
    {
        if (HotUpdateBoot.Instance is { } boot && HotUpdateConfig.Instance.TryGetRemoteCfg("hotfix_version", false).Length > 0)
            yield return boot.DoFastHotfix();
        m_Notice!.text = GameTexts.Notice(ReadNotice());
    }

    /// <summary>
    /// The version whose content runs: the launcher's choice; without the remote checks it makes none and
    /// loads the downloaded content where there is some, so then that content's recorded version.
    /// </summary>
    private static string? VersionInEffect()
    {
        var config = HotUpdateConfig.Instance;
        if (config.CurrentVersion != null)
            return config.CurrentVersion;
        return config.PersistVersion is { } persist && persist != config.EMPTY_VERSION ? persist : config.StreamingVersion;
    }

    private static string? ReadNotice()
    {
        var path = Path.Combine(AppInfo.PersistentDataFolder, "GS", GameTexts.NOTICE_FILE);
        return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
    }

    private void Refresh()
    {
        m_Taps!.text = GameTexts.Taps(m_Score.Taps);
        m_Rank!.text = GameTexts.Rank(m_Score);
        m_Progress!.value = m_Score.RankProgress;
    }

    private void MakeButton(SceneObject parent, string name, Rect rect, string text, Rgba color, Action onClick)
    {
        var obj = new SceneObject(name, parent) { Rect = rect };
        var button = (Button)obj.AddComponent(new Button { color = color });
        Label(obj, "Label", new Rect(0, 0, rect.Width, rect.Height), text, 24, s_Text);
        button.OnClick.AddHandler(_ =>
        {
            onClick();
            Refresh();
        });
    }

    private static TextLabel Label(SceneObject parent, string name, Rect rect, string text, int size, Rgba color)
    {
        var obj = new SceneObject(name, parent) { Rect = rect };
        return (TextLabel)obj.AddComponent(new TextLabel { text = text, fontSize = size, color = color, align = TextAlign.Center });
    }
}
