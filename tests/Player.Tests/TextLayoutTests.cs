using System.Text;

namespace DesktopPlayer.Tests;

public sealed class TextLayoutTests
{
    // Every character 10 pixels wide: the widths below count characters.
    private static float Measure(string s) => s.EnumerateRunes().Count() * 10;

    private static float Advance(Rune r) => 10;

    [Theory]
    [InlineData("hello world", 200, "hello world")]
    [InlineData("hello world", 60, "hello|world")]
    [InlineData("hello big world", 90, "hello big|world")]
    [InlineData("加载中请稍候", 30, "加载中|请稍候")]
    [InlineData("一二，三四", 30, "一二，|三四")]
    [InlineData("中文English", 40, "中文|Engl|ish")]
    [InlineData("abcdefghij", 40, "abcd|efgh|ij")]
    [InlineData("a\nb c", 100, "a|b c")]
    [InlineData("😀😀😀", 20, "😀😀|😀")]
    [InlineData("", 100, "")]
    // A URL is cut after its '/'s, not after the '.' of its host.
    [InlineData("see https://cdn.example.com/patch/v1.zip now", 160, "see|https://|cdn.example.com/|patch/v1.zip|now")]
    // A line that starts with a space gives no empty line before the rest; a version is not cut after a '.'.
    [InlineData("补丁获取失败 \n url:[http://127.0.0.1:18777/patch/patch_Android_1.0.0_1.0.1.zip]", 200, "补丁获取失败| url:[http://|127.0.0.1:18777/|patch/|patch_Android_1.0.0_|1.0.1.zip]")]
    // Cut by characters, the '.' goes to the next line.
    [InlineData("v1.0.1.0.1.zip", 90, "v1.0.1.0|.1.zip")]
    // A query is cut before its '?' and its '&'.
    [InlineData("https://h.com/a?x=1&y=2", 180, "https://h.com/a|?x=1&y=2")]
    [InlineData("?x=1&y=2", 60, "?x=1|&y=2")]
    [InlineData("build-2026-12-30", 80, "build-|2026-12-|30")]
    [InlineData("文，", 10, "文|，")]
    [InlineData("加载中，请稍候", 10, "加|载|中|，|请|稍|候")]
    [InlineData("Long：", 30, "Lon|g：")]
    public void Lines_break_at_spaces_between_cjk_characters_and_inside_too_long_words_after_punctuation(string text, float width, string expected)
        => Assert.Equal(expected, string.Join('|', TextLayout.Wrap(text, width, Advance)));

    [Fact]
    public void No_line_is_wider_than_the_width()
    {
        var text = "这是一段会自动换行的文字，中文和 English words 混排。This paragraph wraps inside its rectangle.";
        foreach (var width in new[] { 10f, 35, 80, 150 })
        {
            var lines = TextLayout.Wrap(text, width, Advance);
            Assert.All(lines, l => Assert.True(Measure(l) <= Math.Max(width, 10), $"'{l}' is wider than {width}"));
            Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        }
    }

    [Fact]
    public void A_text_of_a_million_characters_is_laid_out_measuring_each_character_once()
    {
        var text = "补丁获取失败 \n url:[http://127.0.0.1/patch/patch_Android_1.0.0_1.0." + new string('1', 1_000_000) + ".zip]";
        var measured = 0;

        var lines = TextLayout.Wrap(text, 440, r =>
        {
            measured++;
            return 10;
        });

        Assert.Equal(text.Length - 1, measured);
        Assert.All(lines, l => Assert.True(Measure(l) <= 440, $"a line of {l.Length} characters is wider than 440"));
        Assert.Equal(text.Replace("\n", "").Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
    }
}
