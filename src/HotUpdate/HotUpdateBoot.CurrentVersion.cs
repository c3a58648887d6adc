namespace HotUpdate;

// Choice of the current version between the installed package and the content downloaded earlier.
public partial class HotUpdateBoot
{
    /// <summary>
    /// Makes the packaged version current, clearing the downloaded content, when the package carries another
    /// build id or a newer version; otherwise the persistent version stays current. Versions that cannot be
    /// compared leave everything as it is and set the error text.
    /// </summary>
    public void CheckCurrentVersion()
    {
        var cfg = HotUpdateConfig.Instance;
        var streamingVersion = cfg.StreamingVersion ?? "";
        var persistVersion = cfg.PersistVersion ?? "";
        if (string.IsNullOrEmpty(cfg.StreamingBuildId) || cfg.StreamingBuildId == cfg.PersistBuildId)
        {
            if (!TryCompareVersion(streamingVersion, persistVersion, out var packageIsNewer))
                return;
            if (packageIsNewer <= 0)
                cfg.CurrentVersion = cfg.PersistVersion;
            else
            {
                cfg.CurrentVersion = cfg.StreamingVersion;
                ClearAllInPersist();
            }
        }
        else
        {
            cfg.CurrentVersion = cfg.StreamingVersion;
            ClearAllInPersist();
        }
        SimpleLog.Log("CurrentVersion:【" + cfg.CurrentVersion + "】");
    }

    private void ClearAllInPersist()
    {
        SimpleLog.Log("清除persist下所有数据");
        try
        {
            HotUpdateUtil.ClearPersist();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Old content left beside the packaged version would be used with it: stop with the error box.
            m_ErrorMessage = "清除本地旧数据失败，请重试\n" + ex.Message;
            SimpleLog.LogError("ClearAllInPersist failed: " + ex.Message);
        }
    }

    /// <summary>As <see cref="HotUpdateConfig.CompareVersion"/>, but versions of different part counts give -1, and versions that cannot be compared give 0 with the error text set.</summary>
    private int CompareVersion(string v1, string v2)
        => TryCompareVersion(v1, v2, out var result) ? result : 0;

    private bool TryCompareVersion(string v1, string v2, out int result)
    {
        var parts1 = v1.Split('.');
        var parts2 = v2.Split('.');
        if (parts1.Length != parts2.Length)
        {
            result = -1;
            return true;
        }
        if (HotUpdateConfig.TryCompareParts(parts1, parts2, out result))
            return true;
        m_ErrorMessage = "版本号格式错误，无法比较版本\n v1:[" + v1 + "]  v2:[" + v2 + "]";
        SimpleLog.LogError("版本号格式错误，无法比较版本 v1:[" + v1 + "]  v2:[" + v2 + "]");
        return false;
    }
}
