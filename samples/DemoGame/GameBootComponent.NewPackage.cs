using System.Collections;
using Engine;
using Engine.UI;
using HotUpdate;

namespace DemoGame;

/// <summary>
/// The game's offer of a new application package, shown when its servers name one ("apk_download_url"):
/// one button downloads the package, hands it to the installer and restarts the application.
/// </summary>
public sealed partial class GameBootComponent
{
    /// <summary>On the command line, presses the button as soon as it is offered.</summary>
    private const string INSTALL_AT_ONCE = "--install-new-package";

    // The delay the launcher asks the restart for.
    private const int RESTART_SECONDS = 3;

    private bool m_Installing;

    private void OfferNewPackage()
    {
        var url = HotUpdateConfig.Instance.TryGetRemoteCfg("apk_download_url", false);
        if (url.Length == 0)
            return;
        var status = Label(Object, "NewPackageStatus", new Rect(16, 64, 250, 22), "", 16, s_Dim);
        MakeButton(Object, "NewPackageButton", new Rect(16, 16, 250, 44), "新安装包 · New package", Rgba.Parse("#4A9A6A"), () => InstallNewPackage(url, status));
        if (Environment.GetCommandLineArgs().Contains(INSTALL_AT_ONCE))
            InstallNewPackage(url, status);
    }

    private void InstallNewPackage(string url, TextLabel status)
    {
        if (m_Installing)
            return;
        m_Installing = true;
        StartRoutine(InstallNewPackageInCo(url, status));
    }

    private IEnumerator InstallNewPackageInCo(string url, TextLabel status)
    {
        var path = HotUpdateConfig.Instance.ApkSavePath;
        var downloaded = false;
        yield return HotUpdateUtil.DoDownloadApkAsync(url, path, p => status.text = $"下载中 Downloading {(int)(p * 100)}%", ok => downloaded = ok);
        if (downloaded)
        {
            status.text = "安装中 · Installing";
            // A frame for the text to show before the install holds the frame.
            yield return null;
        }
        if (!downloaded || !HotUpdateUtil.InstallAPK(path))
        {
            status.text = downloaded ? "安装失败 · Install failed" : "下载失败 · Download failed";
            m_Installing = false;
            yield break;
        }
        status.text = "已安装 · Installed";
        // Across the game's card, so that nobody takes the seconds before the restart for a hang.
        var banner = new SceneObject("Restarting", Object) { Rect = new Rect(0, 290, 960, 60) };
        banner.AddComponent(new Panel { color = Rgba.Parse("#101820") });
        var restarting = Label(banner, "Label", new Rect(0, 0, 960, 60), RestartingText(RESTART_SECONDS), 28, s_Text);
        // A frame for the text to show before the restart, which may end the player at once.
        yield return null;
        try
        {
            HotUpdateUtil.RestartApp();
        }
        catch (Exception ex)
        {
            SceneObject.Destroy(banner);
            status.text = "重启失败 · Restart failed";
            EngineLog.Exception(ex, this);
            m_Installing = false;
            yield break;
        }
        // Where the application lives on until its restart, the seconds left.
        var due = GameTime.RealTimeSinceStartup + RESTART_SECONDS;
        while (true)
        {
            restarting.text = RestartingText((int)MathF.Ceiling(Math.Max(0, due - GameTime.RealTimeSinceStartup)));
            yield return null;
        }
    }

    private static string RestartingText(int seconds) => $"{seconds} 秒后重启 · Restarting in {seconds} s";
}
