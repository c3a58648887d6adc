namespace DemoGameCore;

/// <summary>What the demo game says on screen.</summary>
public static class GameTexts
{
    public const string TITLE = "点点乐 · Tap Tap";
    public const string TAP_BUTTON = "点我 · Tap me";
    public const string RESET_BUTTON = "重来 · Reset";
    public const string SETTINGS_BUTTON = "设置 · Settings";

    /// <summary>The game file under "/GS" whose text the game shows as its notice.</summary>
    public const string NOTICE_FILE = "notice.txt";

    public static string Taps(int taps) => taps == 0 ? "还没有点击 · No taps yet" : $"点击了 {taps} 次 · {taps} taps";

    public static string Rank(TapScore score) => "等级 Rank: " + score.Rank;

    public static string Notice(string? text) => "公告 Notice: " + (string.IsNullOrEmpty(text) ? "（无 · none）" : text);

    public static string Version(string? version) => "游戏版本 Game version " + (string.IsNullOrEmpty(version) ? "?" : version);
}
