using System.Collections;
using Engine;
using TestSupport;
using static HotUpdate.HotUpdateUI;

namespace HotUpdate.Tests;

public class HotUpdateUITests
{
    private static BtnData Btn(string text, Action? callback = null, bool hide = true)
        => new() { text = text, callback = callback, isHideOnClick = hide };

    [Theory]
    [InlineData(3, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 0)]
    public void ShowBox_shows_one_button_per_description_and_hides_the_rest(int buttons, int descriptions)
    {
        using var t = new TestPlayer();
        var scene = new LauncherScene(buttons);
        var datas = Enumerable.Range(0, descriptions).Select(i => Btn("b" + i)).ToArray();

        scene.UI.ShowBox("提示", "正文", datas);

        Assert.True(scene.BoxShown);
        Assert.Equal("提示", scene.UI.MsgBoxTitle.text);
        Assert.Equal("正文", scene.UI.MsgBoxCotnent.text);
        for (var i = 0; i < buttons; i++)
        {
            Assert.Equal(i < descriptions, scene.ButtonShown(i));
            if (i < descriptions)
                Assert.Equal("b" + i, scene.ButtonText(i));
        }
    }

    [Fact]
    public void A_reused_button_runs_only_the_callback_of_the_latest_box()
    {
        using var t = new TestPlayer();
        var scene = new LauncherScene(2);
        var calls = new List<string>();
        scene.UI.ShowBox("a", "first", new[] { Btn("确定", () => calls.Add("first")), Btn("取消", () => calls.Add("cancel")) });

        scene.UI.ShowBox("b", "second", new[] { Btn("重试", () => calls.Add("second")) });
        // A button the new box does not use stays hidden, so it cannot be clicked.
        scene.Button(1).Click();
        scene.Button(0).Click();

        Assert.Equal(new[] { "second" }, calls);
        Assert.Equal("b", scene.UI.MsgBoxTitle.text);
        Assert.Equal("重试", scene.ButtonText(0));
        Assert.False(scene.BoxShown);
    }

    [Fact]
    public void The_box_hides_before_the_callback_runs()
    {
        using var t = new TestPlayer();
        var scene = new LauncherScene(1);
        bool? shownDuringCallback = null;
        scene.UI.ShowBox("提示", "x", new[] { Btn("重试", () => shownDuringCallback = scene.BoxShown) });

        scene.Button(0).Click();

        Assert.False(shownDuringCallback);
    }

    [Fact]
    public void Without_hide_on_click_the_box_stays_and_the_callback_runs()
    {
        using var t = new TestPlayer();
        var scene = new LauncherScene(1);
        var clicks = 0;
        scene.UI.ShowBox("提示", "x", new[] { Btn("确定", () => clicks++, hide: false) });

        scene.Button(0).Click();
        scene.Button(0).Click();

        Assert.Equal(2, clicks);
        Assert.True(scene.BoxShown);
    }

    [Fact]
    public void A_description_without_callback_only_hides_the_box()
    {
        using var t = new TestPlayer();
        var scene = new LauncherScene(1);
        scene.UI.ShowBox("提示", "x", new[] { Btn("取消") });

        scene.Button(0).Click();

        Assert.False(scene.BoxShown);
    }

    [Fact]
    public void Hide_on_click_is_read_when_the_button_is_clicked()
    {
        using var t = new TestPlayer();
        var scene = new LauncherScene(1);
        var data = Btn("确定");
        scene.UI.ShowBox("提示", "x", new[] { data });

        data.isHideOnClick = false;
        scene.Button(0).Click();

        Assert.True(scene.BoxShown);
    }

    [Fact]
    public void Without_a_box_root_the_box_is_filled_and_a_click_still_runs_the_callback()
    {
        using var t = new TestPlayer();
        var scene = new LauncherScene(1, withMsgBox: false);
        scene.Box.SetActive(true);
        var clicks = 0;

        scene.UI.ShowBox("提示", "x", new[] { Btn("重试", () => clicks++) });
        scene.UI.EnableMsgBox(false);
        scene.Button(0).Click();

        Assert.Equal("重试", scene.ButtonText(0));
        Assert.Equal(1, clicks);
        Assert.True(scene.BoxShown);
    }

    [Fact]
    public void Null_texts_show_as_empty()
    {
        using var t = new TestPlayer();
        var scene = new LauncherScene();
        scene.UI.SetTextTips("x");
        scene.UI.SetTextProgress("y");

        scene.UI.SetTextTips(null);
        scene.UI.SetTextProgress(null);

        Assert.Equal("", scene.UI.textLoadingTips.text);
        Assert.Equal("", scene.UI.textLoadingProgress.text);
    }

    [Theory]
    [InlineData(0.7, 0.5f, "加载中..", "50%")]
    [InlineData(1.2, 0.5f, "加载中...", "50%")]
    [InlineData(1.6, 0.5f, "加载中.", "50%")]
    [InlineData(0.1, 0.999f, "加载中.", "99%")]
    [InlineData(0.1, 1f, "加载中.", "100%")]
    // 0.29f × 100 is 29 in single precision but 28.999… in double precision.
    [InlineData(0.1, 0.29f, "加载中.", "29%")]
    public void SetLoading_adds_dots_by_real_time_and_floors_the_percentage(double time, float progress, string tip, string percent)
    {
        using var t = new TestPlayer(frameStep: 0);
        var scene = new LauncherScene();
        t.Clock.Advance(time);

        SetLoading("加载中", progress);

        Assert.Equal(tip, scene.UI.textLoadingTips.text);
        Assert.Equal(percent, scene.UI.textLoadingProgress.text);
        Assert.Equal(progress, scene.UI.sliderLoadingProgress.value);
    }

    [Fact]
    public void SetLoadingInCo_sets_the_screen_then_waits_one_frame()
    {
        using var t = new TestPlayer(frameStep: 0);
        var scene = new LauncherScene();
        var routine = scene.UI.StartRoutine(SetLoadingInCo(null, 0.25f));

        Assert.Equal(".", scene.UI.textLoadingTips.text);
        Assert.Equal("25%", scene.UI.textLoadingProgress.text);
        Assert.False(routine.IsDone);
        t.Frames(1);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void StepToEnd_fills_the_bar_and_ends_at_the_next_resume()
    {
        using var t = new TestPlayer(frameStep: 0.1);
        var scene = new LauncherScene();
        t.Frames(1);
        scene.UI.sliderLoadingProgress.value = 0.95f;

        var routine = scene.UI.StartRoutine(StepToEnd());

        Assert.Equal(1f, scene.UI.sliderLoadingProgress.value);
        Assert.Equal("100%", scene.UI.textLoadingProgress.text);
        Assert.False(routine.IsDone);
        t.Frames(1);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void StepToEnd_prints_the_percentage_of_its_single_precision_value()
    {
        // A frame of 0.095 s takes the bar from 0 to 0.095f, whose percentage is 9.5 exactly in single
        // precision (shown as 10%) and 9.4999… in double precision (9%).
        using var t = new TestPlayer(frameStep: 0.095);
        var scene = new LauncherScene();
        t.Frames(1);

        scene.UI.StartRoutine(StepToEnd());

        Assert.Equal(0.095f, scene.UI.sliderLoadingProgress.value);
        Assert.Equal("10%", scene.UI.textLoadingProgress.text);
    }

    [Fact]
    public void StepToEnd_runs_on_its_own_value_whatever_else_writes_the_bar()
    {
        using var t = new TestPlayer(frameStep: 0.1);
        var scene = new LauncherScene();
        t.Frames(1);
        scene.UI.sliderLoadingProgress.value = 0.5f;
        var routine = scene.UI.StartRoutine(StepToEnd());

        scene.UI.sliderLoadingProgress.value = 0;
        t.Frames(1);

        Assert.Equal(0.7f, scene.UI.sliderLoadingProgress.value, 0.0001f);
        Assert.Equal("70%", scene.UI.textLoadingProgress.text);
        t.RunUntil(() => routine.IsDone);
        Assert.Equal("100%", scene.UI.textLoadingProgress.text);
    }

    [Fact]
    public void StepToEnd_with_a_full_bar_ends_at_once_and_leaves_the_texts()
    {
        using var t = new TestPlayer();
        var scene = new LauncherScene();
        scene.UI.sliderLoadingProgress.value = 1;
        scene.UI.SetTextProgress("keep");

        var routine = scene.UI.StartRoutine(StepToEnd());

        Assert.True(routine.IsDone);
        Assert.Equal("keep", scene.UI.textLoadingProgress.text);
    }

    [Fact]
    public void SetActive_shows_and_hides_the_object_that_carries_the_screen()
    {
        using var t = new TestPlayer();
        var scene = new LauncherScene();

        SetActive(false);
        Assert.False(scene.Screen.ActiveSelf);
        SetActive(true);
        Assert.True(scene.Screen.ActiveSelf);
    }

    [Fact]
    public void A_screen_woken_later_replaces_the_registered_one()
    {
        using var t = new TestPlayer();
        var first = new LauncherScene();
        var second = new LauncherScene();

        MainSetTextTips("tip");

        Assert.Same(second.UI, Instance);
        Assert.Equal("tip", second.UI.textLoadingTips.text);
        Assert.Equal("", first.UI.textLoadingTips.text);
    }

    [Fact]
    public void Static_operations_before_any_screen_do_nothing()
    {
        using var t = new TestPlayer();
        Instance = null;

        MainSetTextTips("x");
        MainSetTextProgress("x");
        MainSetSliderProgress(0.5f);
        SetActive(false);
        SetLoading("x", 0.5f);

        Assert.False(SetLoadingInCo("x", 0.5f).MoveNext());
        Assert.False(StepToEnd().MoveNext());
    }

    [Fact]
    public void The_routines_do_nothing_once_the_registered_screen_is_destroyed()
    {
        using var t = new TestPlayer();
        var scene = new LauncherScene();
        SceneObject.Destroy(scene.Screen);

        SetLoading("x", 0.5f);
        IEnumerator[] routines = { SetLoadingInCo("x", 0.5f), StepToEnd() };

        Assert.Equal("", scene.UI.textLoadingTips.text);
        Assert.All(routines, r => Assert.False(r.MoveNext()));
        Assert.Equal(0f, scene.UI.sliderLoadingProgress.value);
    }
}
