using System.Collections;
using Engine;

namespace HotUpdate;

// The game-boot phase: the hand-over to the game layer through the object of its boot bundle.
public partial class HotUpdateBoot
{
    private const string GAME_BOOT_BUNDLE = "/Bundle/assets_media_tmpls_gameboot.tmpl.abpak";
    private const string GAME_BOOT_ASSET = "Assets/Media/Tmpls/GameBoot.tmpl";
    private const string GAME_BOOT_NAME = "GameBoot";

    public virtual IEnumerator LoadGameBoot() => BootFromBundle(GAME_BOOT_BUNDLE, OnGameBootBundle);

    /// <summary>The place where game data would be deployed before the variant's game boot; there is none to deploy.</summary>
    public IEnumerator DeployGS()
    {
        yield break;
    }

    internal void OnGameBootBundle(Bundle? bundle)
    {
        if (CreateFromBundle(bundle, GAME_BOOT_ASSET) is not { } boot)
            return;
        boot.Name = GAME_BOOT_NAME;
        SimpleLog.Log("加载游戏层GameBoot预制完成");
        bundle!.Unload(true);
    }

    /// <summary>
    /// Loads <paramref name="abName"/>, hands it to <paramref name="onBundle"/> and hides the loading screen,
    /// whether an object was created or not. The bar runs to its end beside the load.
    /// </summary>
    protected IEnumerator BootFromBundle(string abName, Action<Bundle?> onBundle)
    {
        ShowLoadingTip("开始启动游戏...", null);
        StartRoutine(HotUpdateUI.StepToEnd());
        var offset = useEncrypt ? HotUpdateUtil.GetHeadOffset() : 0;
        yield return StartRoutine(HotUpdateUtil.LoadResPackInCo(abName, onBundle, offset));
        HotUpdateUI.SetActive(false);
    }

    /// <summary>Creates the object of the template at <paramref name="assetPath"/> at the top of the scene; null after a logged failure.</summary>
    protected SceneObject? CreateFromBundle(Bundle? bundle, string assetPath)
    {
        if (bundle == null)
        {
            SimpleLog.LogError("GameBoot load bundle failed");
            return null;
        }
        var template = bundle.LoadAsset<Template>(assetPath);
        if (template == null)
        {
            // The bundle stays loaded: it is released only once its object exists.
            SimpleLog.LogError("GameBoot load asset failed");
            return null;
        }
        m_GameBoot = SceneObject.Instantiate(template);
        return m_GameBoot;
    }
}
