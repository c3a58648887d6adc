using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;

namespace HotUpdate;

/// <summary>
/// The launcher's loading screen (tip, progress text and bar, announcement) and its one message box. The
/// widgets come from the launcher scene; the static operations write through the registered screen so
/// that code without a reference to it can report progress.
/// </summary>
public class HotUpdateUI : Component
{
    public SceneObject? LoadingRoot;

    public TextLabel textLoadingProgress = null!;

    public TextLabel textLoadingTips = null!;

    public Slider sliderLoadingProgress = null!;

    public static HotUpdateUI? Instance { get; set; }

    private static readonly string[] POSTFIXS = { ".", "..", "..." };

    public TextLabel AnnouncementTxt = null!;

    public SceneObject? MsgBox;

    public TextLabel MsgBoxTitle = null!;

    public TextLabel MsgBoxCotnent = null!;

    public List<Button> MsgBoxBtnList = new();

    public List<TextLabel> MsgTextList = new();

    /// <summary>One button of the message box.</summary>
    public class BtnData
    {
        public Action? callback;
        public string? text;
        public bool isHideOnClick = true;
    }

    public override void OnWake() => Instance = this;

    public void SetTextTips(string? text) => textLoadingTips.text = text ?? string.Empty;

    public void SetTextProgress(string? text) => textLoadingProgress.text = text ?? string.Empty;

    public void SetSliderProgress(float value) => sliderLoadingProgress.value = value;

    public void SetAnnouncement(string? text) => AnnouncementTxt.text = text ?? string.Empty;

    /// <summary>
    /// Fills the box and shows it: one button per description, the rest hidden. A reused button loses the
    /// handlers of the earlier call, so only the newest callback runs.
    /// </summary>
    public void ShowBox(string title, string content, BtnData[] btnDatas)
    {
        MsgBoxTitle.text = title;
        MsgBoxCotnent.text = content;
        for (var i = 0; i < MsgBoxBtnList.Count; i++)
        {
            var button = MsgBoxBtnList[i];
            if (i < btnDatas.Length)
            {
                var data = btnDatas[i];
                button.Object.SetActive(true);
                MsgTextList[i].text = data.text ?? string.Empty;
                button.OnClick.RemoveAllHandlers();
                button.OnClick.AddHandler(_ => OnButtonClick(data));
            }
            else
            {
                button.Object.SetActive(false);
            }
        }
        EnableMsgBox(true);
    }

    public void EnableMsgBox(bool enabled) => MsgBox?.SetActive(enabled);

    // The description is read at click time: a caller may still change it after ShowBox.
    private void OnButtonClick(BtnData data)
    {
        if (data.isHideOnClick)
            EnableMsgBox(false);
        data.callback?.Invoke();
    }

    public static void MainSetTextTips(string? text) => Instance?.SetTextTips(text);

    public static void MainSetTextProgress(string? text) => Instance?.SetTextProgress(text);

    public static void MainSetSliderProgress(float value) => Instance?.SetSliderProgress(value);

    /// <summary>Shows or hides the whole loading screen: the object that carries the registered screen.</summary>
    public static void SetActive(bool enabled) => Instance?.Object.SetActive(enabled);

    /// <summary>Tip with dots that move every 0.5 s of real time, floored percentage and bar, in one call.</summary>
    public static void SetLoading(string? content, float progress)
    {
        if (!HasLiveScreen)
            return;
        var t = GameTime.RealTimeSinceStartup;
        var i = (int)(2 * t % 3);
        MainSetTextTips(content + POSTFIXS[i]);
        MainSetTextProgress(string.Format(CultureInfo.InvariantCulture, "{0}%", (int)MathF.Floor(progress * 100)));
        MainSetSliderProgress(progress);
    }

    public static IEnumerator SetLoadingInCo(string? content, float progress)
    {
        if (!HasLiveScreen)
            yield break;
        SetLoading(content, progress);
        yield return null;
    }

    /// <summary>Runs the bar to full at 1.0 per second of frame time, from the value it has when the routine begins.</summary>
    public static IEnumerator StepToEnd()
    {
        if (!HasLiveScreen)
            yield break;
        var v = Instance!.sliderLoadingProgress.value;
        while (v < 1)
        {
            v = Math.Clamp(v + GameTime.DeltaTime, 0f, 1f);
            MainSetSliderProgress(v);
            MainSetTextProgress(string.Format(CultureInfo.InvariantCulture, "{0:F0}%", v * 100));
            yield return null;
        }
    }

    private static bool HasLiveScreen => Instance is { IsAlive: true };
}
