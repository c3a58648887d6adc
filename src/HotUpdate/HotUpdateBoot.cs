using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Engine;

namespace HotUpdate;

/// <summary>
/// The launcher's boot component: runs the boot phases one after another through the step gate
/// <see cref="StepCall"/>. A step reports a failure by setting <see cref="m_ErrorMessage"/> (an exception out
/// of it counts as one, with its message); the gate then closes for the rest of the run and shows the
/// message with a retry button (or, for a package that is too old, a link to a new one).
/// </summary>
public partial class HotUpdateBoot : Component
{
    protected const string CONFIG_INIT_FAILED = "热更配置初始化失败,跳过热更相关流程,请检查热更配置";

    public static HotUpdateBoot? Instance;

    public bool useEncrypt;

    protected string? m_ErrorMessage;

    protected int m_ErrorCode;

    protected SceneObject? m_GameBoot;

    public delegate IEnumerator StepFunc();

    public override void OnWake()
    {
        Instance = this;
        PackageFiles.Init();
    }

    public override IEnumerator? OnStart()
    {
        yield return new WaitSeconds(0.1f);
        yield return StartRoutine(Startup());
    }

    public virtual IEnumerator Startup()
    {
        m_ErrorCode = HUErrorCode.E_OK;
        m_ErrorMessage = string.Empty;
        PackageFiles.Init();
        if (!HotUpdateConfig.Instance.InitVersions())
        {
            SimpleLog.LogError(CONFIG_INIT_FAILED);
            yield return StepCall(LoadGameBoot);
            yield break;
        }
        if (IsHotUpdateEnabled())
        {
            yield return StepCall(InitEnv);
            yield return StepCall(DoUpdatePatch);
        }
        yield return StepCall(LoadGameDll);
        yield return StepCall(LoadGameBoot);
    }

    // Only the boolean true turns the remote phases on; a text "true" or a number does not.
    private static bool IsHotUpdateEnabled()
        => HotUpdateConfig.Instance.TryGetClientCfg("enable")?.GetValueKind() == JsonValueKind.True;

    public virtual void ResetGame()
    {
        if (SceneObject.Exists(m_GameBoot))
        {
            SceneObject.Destroy(m_GameBoot);
            m_GameBoot = null;
        }
        StartRoutine(Instance!.Startup());
    }

    /// <summary>Runs <paramref name="func"/> unless the run has failed already, then shows a failure it reported.</summary>
    public IEnumerator StepCall(StepFunc func)
    {
        if (!string.IsNullOrEmpty(m_ErrorMessage))
            yield break;
        yield return Guarded(func);
        if (!string.IsNullOrEmpty(m_ErrorMessage))
            ShowErrorInfo(m_ErrorCode, m_ErrorMessage);
    }

    /// <summary>
    /// Runs the step and the routines it waits on as the engine would, one resume after another, so that an
    /// exception anywhere in them ends the step as a failure: out of the engine's hands it would end the
    /// whole boot with the loading screen up for good.
    /// </summary>
    private IEnumerator Guarded(StepFunc func)
    {
        var running = new Stack<IEnumerator>();
        try
        {
            if (!TryStep(() => running.Push(func())))
                yield break;
            while (running.Count > 0)
            {
                var top = running.Peek();
                var more = false;
                if (!TryStep(() => more = top.MoveNext()))
                    yield break;
                if (!more)
                    running.Pop();
                else if (top.Current is IEnumerator nested)
                    running.Push(nested);
                else
                    yield return top.Current;
            }
        }
        finally
        {
            // The routines a failure leaves behind release what they hold, as a stopped routine does.
            while (running.Count > 0)
                TryStep(() => (running.Pop() as IDisposable)?.Dispose());
        }
    }

    /// <summary>False when <paramref name="action"/> threw: the failure is logged and, unless the step set its own text first, its message is the error text.</summary>
    private bool TryStep(Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception ex)
        {
            SimpleLog.LogException(ex, this);
            if (string.IsNullOrEmpty(m_ErrorMessage))
                m_ErrorMessage = ex.Message.Length > 0 ? ex.Message : ex.GetType().FullName;
            return false;
        }
    }

    protected void ShowLoadingTip(string? desc, string? desc2)
    {
        HotUpdateUI.MainSetTextTips(desc);
        HotUpdateUI.MainSetTextProgress(desc2);
    }

    protected void ShowLoadingProgress(float value) => HotUpdateUI.MainSetSliderProgress(value);

    private void ShowErrorInfo(int error, string desc)
    {
        SimpleLog.LogError("【热更新错误】：" + desc);
        if (m_ErrorCode == HUErrorCode.E_VERSION_LOW)
        {
            ShowDownloadTip();
            return;
        }
        Screen.ShowBox("提示", desc, new[] { new HotUpdateUI.BtnData { text = "重试", isHideOnClick = true, callback = Restart } });
    }

    private void ShowDownloadTip()
    {
        var url = HotUpdateConfig.Instance.TryGetRemoteCfg("web_download_url", true);
        Screen.ShowBox("提示", "当前安装包版本过低，请下载最新新安装包\"", new[]
        {
            new HotUpdateUI.BtnData { text = "跳转", isHideOnClick = true, callback = () => JumpTo(url) },
        });
        SimpleLog.LogError("DoDownloadApkFromWeb() url = " + url);
    }

    private void JumpTo(string url)
    {
        if (TryGetWebUri(url, out var uri))
            AppInfo.OpenUrl(uri.AbsoluteUri);
        Restart();
    }

    // The address comes from the remote configuration: only a web page is handed to the system's opener,
    // never a local file or another scheme that could start a program.
    private static bool TryGetWebUri(string url, [NotNullWhen(true)] out Uri? uri)
        => Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    // Runs are started as routine objects, so the stop by name stops none of them: the failed run is left
    // to run out, its remaining gates being closed.
    private void Restart()
    {
        StopRoutine("Startup");
        StartRoutine(Startup());
    }

    private static HotUpdateUI Screen
        => HotUpdateUI.Instance ?? throw new InvalidOperationException("the launcher scene has no loading screen (HotUpdateUI) to show the message box on");
}
