using System.Collections;
using Engine;
using HotUpdate;

namespace HotUpdateEx;

/// <summary>
/// The boot variant: runs at 60 frames per second, can boot the installed content without any server
/// (<see cref="disableHotUpdate"/>), and starts the launcher bundle in place of the game-boot bundle.
/// </summary>
public class HotUpdateBootEx : HotUpdateBoot
{
    private const string LAUNCHER_BUNDLE = "/Bundle/launcher.abpak";
    private const string LAUNCHER_ASSET = "Assets/Media/Launcher/Launcher.tmpl";

    public bool disableHotUpdate;

    public override void OnWake() => base.OnWake();

    public override IEnumerator Startup()
    {
        AppInfo.TargetFrameRate = 60;
        if (!disableHotUpdate)
        {
            yield return base.Startup();
            yield break;
        }
        // The local boot: no step gate, no box, no server.
        PackageFiles.Init();
        if (HotUpdateConfig.Instance.InitVersions())
        {
            CheckCurrentVersion();
            yield return LoadGameDll();
            yield return DeployGS();
            yield return LoadGameBoot();
        }
        else
        {
            SimpleLog.LogError(CONFIG_INIT_FAILED);
            yield return LoadGameBoot();
        }
    }

    /// <summary>
    /// Unpacks "/GS/build.zip" into "/GS" unless the unpacked content is there (its marker file exists);
    /// a failure is reported through the error text only.
    /// </summary>
    public IEnumerator UnPackGS()
    {
        var root = AppInfo.PersistentDataFolder;
        if (File.Exists(root + "/GS/etc/sqlite.db"))
            yield break;
        var isSuccess = false;
        yield return HotUpdateUtil.DecompressInCo(root + "/GS/build.zip", root + "/GS", ok => isSuccess = ok, null);
        if (isSuccess)
            SimpleLog.Log("解压build.zip完成");
        else
            m_ErrorMessage = "解压build.zip失败";
    }

    public override IEnumerator LoadGameBoot()
    {
        EngineLog.Info("LoadGameBoot");
        yield return BootFromBundle(LAUNCHER_BUNDLE, OnLauncherBundle);
    }

    // The launcher object keeps the name the engine gives a copy.
    internal void OnLauncherBundle(Bundle? bundle)
    {
        if (CreateFromBundle(bundle, LAUNCHER_ASSET) != null)
            bundle!.Unload(true);
    }
}
