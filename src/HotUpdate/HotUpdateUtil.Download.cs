using System.Collections;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Http;

namespace HotUpdate;

// Download of one patch archive and the check of its digest file.
public partial class HotUpdateUtil
{
    private const int MD5_TIMEOUT = 5;

    private static bool UseBackgroundDownload
        => HotUpdateConfig.Instance.TryGetClientCfg("enable_background_download")?.GetValueKind() == JsonValueKind.True;

    /// <summary>
    /// Downloads <paramref name="patchPath"/> to <paramref name="savePath"/> (continuing a partial file) and
    /// then compares its MD5 with the digest file at <paramref name="md5Path"/>; <paramref name="totalCallback"/>
    /// gets (true, 0) or false with the failure's code.
    /// </summary>
    public static IEnumerator DownloadSingleFile(string patchPath, string savePath, string md5Path, Action<bool, int> totalCallback, Action<float, int> singleCallback)
    {
        Download downloader = UseBackgroundDownload ? new BackgroundDownload() : new HttpDownLoad();
        var success = false;
        var code = HUErrorCode.E_OK;
        yield return downloader.Start(patchPath, savePath, (ok, c) => (success, code) = (ok, c), singleCallback);
        if (success)
            yield return DoCheckFileMD5(savePath, md5Path, totalCallback);
        else
            totalCallback(false, code);
    }

    /// <summary>Compares the file's digest with the text of the digest file at <paramref name="targetPath"/>, exactly.</summary>
    public static IEnumerator DoCheckFileMD5(string savePath, string targetPath, Action<bool, int> callback)
    {
        var local = GetFileMD5(savePath);
        using var request = HttpRequest.Get(targetPath);
        request.Timeout = MD5_TIMEOUT;
        yield return request.Send();
        if (request.Result != WebRequestResult.Success)
        {
            callback(false, HUErrorCode.E_MD5_FAILED);
            yield break;
        }
        var remote = DigestText(request);
        if (local != null && string.Equals(local, remote, StringComparison.Ordinal))
        {
            callback(true, HUErrorCode.E_OK);
            yield break;
        }
        EngineLog.Warning(string.Format("`{0}`:`{1}`", local ?? "", remote));
        callback(false, HUErrorCode.E_MD5_FAILED);
    }

    // A digest file is 32 characters: a body longer than this is no digest, and only this much of it is read.
    private const int MAX_DIGEST_BYTES = 1024;

    /// <summary>The body as text, or its first <see cref="MAX_DIGEST_BYTES"/> bytes, which no digest matches, when it is longer.</summary>
    private static string DigestText(HttpRequest request)
    {
        var body = request.Data ?? [];
        return body.Length <= MAX_DIGEST_BYTES ? request.Text ?? "" : Encoding.UTF8.GetString(body, 0, MAX_DIGEST_BYTES);
    }

    /// <summary>The file's MD5 as 32 upper-case hexadecimal digits, or null (logged) when it cannot be read.</summary>
    public static string? GetFileMD5(string filePath)
    {
        try
        {
            using var file = new FileStream(filePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return Convert.ToHexString(MD5.HashData(file));
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format("计算文件({0})的md5失败:{1}", filePath, ex.Message));
            return null;
        }
    }
}
