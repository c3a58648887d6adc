using System.Collections;
using System.Globalization;
using Engine;

namespace HotUpdate;

// The patch phase: the chain of archives from the current version to the newest, downloaded, checked and unpacked in order.
public partial class HotUpdateBoot
{
    private const int MAX_TRY_TIMES = 4;
    private const float MB = 1048576f;

    private List<PatchInfo>? m_PatchList;

    /// <summary>One archive of the patch chain.</summary>
    public class PatchInfo
    {
        public string? Version;
        public string? Md5;
        public string? Md5Url;
        public string? DownloadUrl;
        public string? SavePath;
        public long Size;
        public int TryTimes;
        public bool Success;
        public int ErrorCode;
    }

    public IEnumerator DoUpdatePatch()
    {
        var cfg = HotUpdateConfig.Instance;
        if (cfg.IsNewestVersion())
        {
            SimpleLog.Log("当前是最新版本[" + cfg.CurrentVersion + "],无需更新补丁");
            yield break;
        }
        yield return StepCall(InitPatchInfos);
        yield return StepCall(DownLoadAllPatchs);
        yield return StepCall(UnzipAllPatchs);
        yield return StepCall(CopyAllFiles);
        yield return StepCall(OnUpdateCompleted);
    }

    /// <summary>Builds the chain from the current version to the last of the remote list and asks every archive's size.</summary>
    private IEnumerator InitPatchInfos()
    {
        var cfg = HotUpdateConfig.Instance;
        var versions = cfg.GetRemoteVersions() ?? new List<string>();
        var start = versions.IndexOf(cfg.CurrentVersion ?? "");
        if (start < 0)
        {
            m_ErrorCode = HUErrorCode.E_HTTP_HEADER_FAIL;
            m_ErrorMessage = "版本错误！本地版本在远端版本列表中找不到";
            yield break;
        }
        var baseUrl = cfg.GetDownloadPatchUrlDir(0);
        var platform = HotUpdateConfig.platformId[AppInfo.Platform];
        var list = new List<PatchInfo>();
        for (var j = start; j < versions.Count - 1; j++)
        {
            var name = string.Format("patch_{0}_{1}_{2}", platform, versions[j], versions[j + 1]);
            var info = new PatchInfo
            {
                Version = versions[j + 1],
                DownloadUrl = string.Format("{0}/{1}.zip", baseUrl, name),
                Md5Url = string.Format("{0}/{1}.txt", baseUrl, name),
                SavePath = string.Format("{0}/Download/{1}.zip", AppInfo.PersistentDataFolder, name),
            };
            // A separator in a version would put the archive outside "/Download".
            var size = LeavesDownloadFolder(versions[j]) || LeavesDownloadFolder(versions[j + 1]) ? -1 : cfg.GetFileSizeWithUrl(info.DownloadUrl);
            if (size < 0)
            {
                m_ErrorCode = HUErrorCode.E_HTTP_HEADER_FAIL;
                m_ErrorMessage = "补丁获取失败 \n url:[" + info.DownloadUrl + "]";
                yield break;
            }
            info.Size = size;
            list.Add(info);
        }
        m_PatchList = list;
    }

    private static bool LeavesDownloadFolder(string version) => version.Contains('/') || version.Contains('\\');

    /// <summary>Downloads and checks the archives one after another, each in up to four attempts.</summary>
    public IEnumerator DownLoadAllPatchs()
    {
        SimpleLog.Log("DownLoadAllPatch 开始下载补丁");
        var list = m_PatchList ?? new List<PatchInfo>();
        for (var i = 0; i < list.Count; i++)
        {
            var info = list[i];
            while (!info.Success)
            {
                if (info.TryTimes >= MAX_TRY_TIMES)
                {
                    m_ErrorMessage = "下载补丁文件失败\n url:[" + info.DownloadUrl + "]";
                    yield break;
                }
                yield return TryDownloadPatch(list, i);
                if (!info.Success)
                {
                    info.TryTimes++;
                    SimpleLog.Log(string.Format("[{0}]第{1}次下载失败, 重新尝试下载", info.DownloadUrl, info.TryTimes));
                    yield return new WaitSeconds(1);
                }
            }
            SimpleLog.Log(string.Format("下载补丁包完成 [{0}/{1}]：{2}", i, list.Count, info.Version));
        }
    }

    /// <summary>One attempt at entry <paramref name="idx"/>; an archive that can never match is deleted, a partial one kept for the next.</summary>
    public IEnumerator TryDownloadPatch(List<PatchInfo> list, int idx)
    {
        var info = list[idx];
        var content = string.Format("下载补丁({0}/{1})", idx + 1, list.Count);
        var total = info.Size / MB;
        var success = false;
        var code = HUErrorCode.E_OK;
        ShowLoadingTip(content, null);
        yield return HotUpdateUtil.DownloadSingleFile(info.DownloadUrl!, info.SavePath!, info.Md5Url!,
            (ok, c) => (success, code) = (ok, c),
            (p, delta) => ShowDownloadProgress(content, total, p, delta));
        if (success)
        {
            info.Success = true;
            yield break;
        }
        info.ErrorCode = code;
        if (code == HUErrorCode.E_DATA_ERROR || code == HUErrorCode.E_MD5_FAILED)
            // One that cannot be deleted only makes the next attempt fail too: the attempt still ends as a failed one.
            TryDelete(info.SavePath!, "删除补丁文件失败:");
        SimpleLog.Log(string.Format("下载失败errcode {0}", code));
    }

    /// <summary>Deletes the file or folder at <paramref name="path"/>; a failure is only logged, after <paramref name="failure"/>.</summary>
    private static void TryDelete(string path, string failure)
        => BestEffortDelete.Run(() => HotUpdateUtil.TryDeleteFileOrFolder(path), message => SimpleLog.LogError(failure + message));

    private void ShowDownloadProgress(string content, float total, float p, int delta)
    {
        ShowLoadingTip(DownloadTip(content, total, p, delta), ProgressPercent(p));
        ShowLoadingProgress(p);
    }

    /// <summary>The caption with the megabytes received and the speed of the last 0.2 s report interval.</summary>
    internal static string DownloadTip(string content, float total, float p, int delta)
        => string.Format(CultureInfo.InvariantCulture, "{0} 进度:({1:F1}MB/{2:F1}MB)  {3}/秒", content, total * p, total, SpeedText(delta));

    internal static string SpeedText(int delta)
    {
        var speed = 5L * delta;
        return speed < 102400
            // Rounded as a whole number, so a small negative speed (a transfer starting over) is no "-0".
            ? string.Format(CultureInfo.InvariantCulture, "{0}KB", (long)Math.Round(speed / 1024.0, MidpointRounding.ToEven))
            : string.Format(CultureInfo.InvariantCulture, "{0:F1}MB", speed / 1048576.0);
    }

    internal static string ProgressPercent(float p) => string.Format("{0}%", Math.Clamp((int)(p * 100), 0, 100));

    /// <summary>Unpacks the archives in chain order into the persistent data folder, so later files replace earlier ones.</summary>
    public IEnumerator UnzipAllPatchs()
    {
        SimpleLog.Log("UnzipAllPatchs 开始解压补丁");
        var list = m_PatchList ?? new List<PatchInfo>();
        var patchCount = list.Count;
        for (var i = 0; i < list.Count; i++)
        {
            var info = list[i];
            ShowLoadingTip(string.Format("解压补丁包:[{0}/{1}], 版本({2})", i + 1, patchCount, info.Version), null);
            ShowLoadingProgress((float)i / patchCount);
            var isSuccess = false;
            var index = i;
            yield return HotUpdateUtil.DecompressInCo(info.SavePath!, AppInfo.PersistentDataFolder, ok => isSuccess = ok,
                p => ShowLoadingProgress(p / patchCount + (float)index / patchCount));
            if (!isSuccess)
            {
                m_ErrorMessage = "解压补丁[" + info.Version + "]失败";
                yield break;
            }
            SimpleLog.Log("解压补丁包完成 ：" + info.SavePath);
        }
    }

    /// <summary>Removes the downloaded archives; nothing needs copying, as they were unpacked in place.</summary>
    public IEnumerator CopyAllFiles()
    {
        SimpleLog.Log("UnzipAllPatchs 开始拷贝补丁文件");
        // The content is in place: archives left behind only take space, and the next update replaces them.
        TryDelete(AppInfo.PersistentDataFolder + "/Download", "删除补丁下载目录失败:");
        yield break;
    }

    /// <summary>Records the version list as the persistent version file and makes the newest version current.</summary>
    public IEnumerator OnUpdateCompleted()
    {
        SimpleLog.Log("OnUpdateCompleted 更新补丁结束");
        var cfg = HotUpdateConfig.Instance;
        try
        {
            StorageFlush.Flush(AppInfo.PersistentDataFolder);
            cfg.RecordRemoteVersions();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without the record the next start repeats the chain from the old version, so that stays current.
            m_ErrorMessage = "记录版本文件失败\n" + ex.Message;
            yield break;
        }
        cfg.CurrentVersion = cfg.RemoteVersion;
    }
}
