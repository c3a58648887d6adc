using Engine;
using Engine.UI;

namespace HotUpdate.Tests;

/// <summary>
/// A loading screen built in code the way the launcher scene builds it: tip, progress, bar and
/// announcement labels, and beside the screen (so that hiding the screen leaves it alone) a hidden message
/// box with a title, a body and a number of buttons, each with its label. The screen registers itself as
/// <see cref="HotUpdateUI.Instance"/>.
/// </summary>
internal sealed class LauncherScene
{
    public LauncherScene(int buttons = 3, bool withMsgBox = true)
    {
        Screen = new SceneObject("LoadingScreen");
        Box = new SceneObject("MsgBox");
        Box.SetActive(false);
        var ui = new HotUpdateUI
        {
            LoadingRoot = Screen,
            textLoadingProgress = Label(Screen, "Progress"),
            textLoadingTips = Label(Screen, "Tips"),
            sliderLoadingProgress = new SceneObject("Bar", Screen).AddComponent<Slider>(),
            AnnouncementTxt = Label(Screen, "Announcement"),
            MsgBox = withMsgBox ? Box : null,
            MsgBoxTitle = Label(Box, "Title"),
            MsgBoxCotnent = Label(Box, "Content"),
        };
        for (var i = 0; i < buttons; i++)
        {
            var button = new SceneObject("Button" + i, Box);
            ui.MsgBoxBtnList.Add(button.AddComponent<Button>());
            ui.MsgTextList.Add(Label(button, "Label"));
        }
        UI = (HotUpdateUI)Screen.AddComponent(ui);
    }

    public SceneObject Screen { get; }

    public SceneObject Box { get; }

    public HotUpdateUI UI { get; }

    public bool BoxShown => Box.ActiveSelf;

    public Button Button(int i) => UI.MsgBoxBtnList[i];

    public string ButtonText(int i) => UI.MsgTextList[i].text;

    public bool ButtonShown(int i) => UI.MsgBoxBtnList[i].Object.ActiveSelf;

    /// <summary>A boot component on an object of its own, beside the loading screen as in the launcher scene.</summary>
    public static T AddBoot<T>(Action<T>? setup = null) where T : HotUpdateBoot, new()
    {
        var boot = new T();
        setup?.Invoke(boot);
        return (T)new SceneObject("Boot").AddComponent(boot);
    }

    private static TextLabel Label(SceneObject parent, string name) => new SceneObject(name, parent).AddComponent<TextLabel>();
}
