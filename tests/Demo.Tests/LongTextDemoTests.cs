using DesktopPlayer.Tests;
using TestSupport;

namespace Demo.Tests;

/// <summary>A version list holding one very long version: its patch cannot be had, and the error box shows its URL.</summary>
public sealed class LongTextDemoTests : IDisposable
{
    private static readonly (int, int, int) s_DialogColor = (0x2A, 0x34, 0x46);
    // The box's button as drawn plain, under the pointer, and pressed.
    private static readonly (int, int, int)[] s_ButtonColors = [(0x3C, 0x78, 0xC8), (72, 144, 240), (45, 90, 150)];

    private readonly TempFolder m_Folder = new("demo-long-");

    public void Dispose() => m_Folder.Dispose();

    [SkippableTheory]
    // Each row: the length of the version's last number.
    [InlineData(10_000)]
    [InlineData(100_000)]
    [InlineData(1_000_000)]
    public void The_error_box_of_a_long_version_stays_inside_the_scene_and_its_retry_button_works(int digits)
    {
        Skip.If(VirtualDisplay.NoDisplayReason() != null, VirtualDisplay.NoDisplayReason());
        using var server = Serve(digits);
        var shot = m_Folder.PathOf("box.png");
        // Retry once, then wait for the box of the second start: frames went on between the two.
        var script = m_Folder.Write("steps.txt", $"""
            wait Main/MsgBox/Dialog/Buttons/Button0
            frames 3
            click Main/MsgBox/Dialog/Buttons/Button0
            frames 3
            wait Main/MsgBox/Dialog/Buttons/Button0
            frames 3
            screenshot {shot}
            """);

        var run = VirtualDisplay.RunDll(DemoDll, "--root", m_Folder.Root, "--remote-url", server.Url("remote_config.dis"), "--run-seconds", "60", "--input", script);

        Assert.True(run.ExitCode == 0, Tail(run.Output + run.Errors));
        // The launcher started twice: once at the start, once from the box's button.
        Assert.Equal(2, File.ReadAllText(m_Folder.PathOf("persistent.player/player.log")).Split('\n').Count(l => l.Contains("]CurrentVersion:【", StringComparison.Ordinal)));
        var image = PngImage.Load(shot);
        // The dialog's left margin, beside its text, from its top to its bottom edge, all inside the scene.
        var dialog = Enumerable.Range(0, image.Height).Where(y => ToTuple(image[235, y]) == s_DialogColor).ToList();
        Assert.True(dialog.Count > 0, "no dialog is drawn");
        Assert.True(dialog[0] > 0 && dialog[^1] < image.Height - 1, $"the dialog runs from {dialog[0]} to {dialog[^1]}, past the scene's {image.Height} rows");
        Assert.Equal(dialog.Count, dialog[^1] - dialog[0] + 1);
        // The retry button, 44 pixels high, inside the dialog.
        var button = Enumerable.Range(0, image.Height).Where(y => s_ButtonColors.Contains(ToTuple(image[340, y]))).ToList();
        Assert.InRange(button.Count, 43, 45);
        Assert.InRange(button[0], dialog[0], dialog[^1] - button.Count);
    }

    [Fact]
    public void A_headless_run_with_a_long_version_ends_at_its_run_seconds()
    {
        using var server = Serve(1_000_000);

        var run = ChildProcess.RunDll(DemoDll, "--root", m_Folder.Root, "--headless", "--remote-url", server.Url("remote_config.dis"), "--run-seconds", "5");

        Assert.True(run.ExitCode == 0, Tail(run.Output + run.Errors));
        Assert.Contains("【热更新错误】：补丁获取失败", run.Output);
        Assert.Contains("[Info] player: stopped after ", run.Output);
    }

    private static string DemoDll => Path.Combine(AppContext.BaseDirectory, "Demo.dll");

    /// <summary>The installed version, then one whose patch the server does not have.</summary>
    private static TestHttpServer Serve(int digits)
    {
        var server = new TestHttpServer();
        server.WriteFile("remote_config.dis", $$"""{"download_patch_url":"{{server.Url("patch")}}","download_patch_urls":[],"announcement_file":"","download_version_url":"{{server.Url("version.dis")}}","force_version":"1.0.0","web_download_url":"{{server.Url("page")}}"}""");
        server.WriteFile("version.dis", "1.0.0\n1.0." + new string('1', digits) + "\n");
        return server;
    }

    /// <summary>The end of an output whose lines hold a megabyte of version.</summary>
    private static string Tail(string output) => output.Length > 4000 ? output[^4000..] : output;

    private static (int, int, int) ToTuple((byte R, byte G, byte B) p) => (p.R, p.G, p.B);
}
