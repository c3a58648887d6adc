using System.Collections;

namespace HotUpdate;

// The environment phase: the version in effect, the remote configuration, the forced-update check and the version list.
public partial class HotUpdateBoot
{
    private const int REMOTE_TIMEOUT = 3;

    public IEnumerator InitEnv()
    {
        CheckCurrentVersion();
        yield return StepCall(DownloadRemoteCfg);
        yield return StepCall(CheckBigVersion);
        yield return StepCall(DownloadVersion);
    }

    /// <summary>Fetches the remote configuration from the first of its URLs that answers within the time-out.</summary>
    public IEnumerator DownloadRemoteCfg()
    {
        var urls = HotUpdateConfig.Instance.GetRemoteUrls() ?? new List<string>();
        string? text = null;
        foreach (var url in urls)
        {
            yield return WebUtil.WebRequestGetText(url, (ok, received) => text = ok ? received : null, REMOTE_TIMEOUT);
            if (text != null)
                break;
        }
        if (text != null && HotUpdateConfig.Instance.InitRemoteConfig(text))
        {
            SimpleLog.Log("远端配置remote_config.dis:【" + text + "】");
            yield break;
        }
        var tried = string.Join(", ", urls);
        SimpleLog.LogError(string.Format("获取远端配置文件失败:[{0}]", tried));
        m_ErrorMessage = string.Format("获取远端配置文件失败\n remoteUrl:{0}", tried);
    }

    /// <summary>Stops the boot with the new-package prompt when the installed package is older than "force_version".</summary>
    public IEnumerator CheckBigVersion()
    {
        var forceVersion = HotUpdateConfig.Instance.TryGetRemoteCfg("force_version", true);
        var localVersion = HotUpdateConfig.Instance.StreamingVersion ?? string.Empty;
        if (forceVersion.Length > 0 && CompareVersion(localVersion, forceVersion) < 0)
        {
            m_ErrorCode = HUErrorCode.E_VERSION_LOW;
            m_ErrorMessage = "当前安装包版本过低，请下载最新新安装包";
            SimpleLog.Log("母包版本号过低 localVersion:" + localVersion + " / forceVersion:" + forceVersion);
        }
        yield break;
    }

    /// <summary>Fetches the remote version list; its last entry is the newest version.</summary>
    public IEnumerator DownloadVersion()
    {
        var url = HotUpdateConfig.Instance.GetRemoteVersionURL();
        string? text = null;
        // A list too long to record is none: written as "version.txt" it would read back as damaged.
        yield return WebUtil.WebRequestGetText(url, (ok, received) => text = ok && HotUpdateConfig.FitsRecord(received!) ? received : null, REMOTE_TIMEOUT);
        if (text != null)
        {
            SimpleLog.Log("远端版本version.dis:【" + text + "】");
            // A line of white space only stays, as an empty entry.
            var versions = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Trim()).ToList();
            if (versions.Count > 0)
            {
                HotUpdateConfig.Instance.InitRemoteVersions(text, versions);
                yield break;
            }
        }
        m_ErrorMessage = "获取远端配置文件失败\n versionUrl:" + url;
        SimpleLog.LogError("找不到远端版本列表信息！ versionURL:【" + url + "】");
    }
}
