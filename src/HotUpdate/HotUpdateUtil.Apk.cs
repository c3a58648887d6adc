using System.Collections;
using Engine;
using Engine.Bridge;
using Engine.Http;

namespace HotUpdate;

/// <summary>New application package: download, hand to the application's installer, restart the application.</summary>
public partial class HotUpdateUtil
{
    private const string INSTALLER_CLASS = "com.vostek.tools.install.ApkUtils";
    private const string BOOTSTRAP_CLASS = "com.vostek.hook.Bootstrap";
    private const float DOWNLOAD_POLL_SECONDS = 0.033f;

    public static string WRToString(HttpRequest wr)
        => string.Format("WebRequest: isDone = {0}, result = {1}, Code = {2}", wr.IsDone, wr.Result, wr.ResponseCode);

    /// <summary>Streams one GET straight into <paramref name="savePath"/>; <paramref name="callback"/> gets the finished request.</summary>
    public static IEnumerator DownloadFileInCo(string url, string savePath, Action<HttpRequest>? callback, Action<float>? progressCallback)
    {
        EngineLog.Info(string.Format("Down file from {0} to {1}", url, savePath));
        var folder = Path.GetDirectoryName(savePath);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            EngineLog.Info(string.Format("Directory {0} not exist, create it.", folder));
            Directory.CreateDirectory(folder);
        }
        // Disposed when the routine is stopped: that aborts the request, which removes the partly written file.
        using var request = HttpRequest.GetToFile(url, savePath);
        request.Send();
        while (true)
        {
            if (request.IsDone)
            {
                if (request.Result == WebRequestResult.Success)
                {
                    EngineLog.Info(WRToString(request));
                    EngineLog.Info(string.Format("Download ok, save to : {0}", savePath));
                }
                else
                    EngineLog.Error(string.Format("Download to {0} failed, error : {1}", savePath, WRToString(request)));
                callback?.Invoke(request);
                yield break;
            }
            yield return new WaitSeconds(DOWNLOAD_POLL_SECONDS);
            progressCallback?.Invoke(request.Progress);
        }
    }

    /// <summary>Downloads a package file afresh: an earlier file at <paramref name="savePath"/> is deleted first.</summary>
    public static IEnumerator DoDownloadApkAsync(string apkPath, string savePath, Action<float> progress, Action<bool> callback)
    {
        if (File.Exists(savePath))
            File.Delete(savePath);
        yield return DownloadFileInCo(apkPath, savePath, request =>
        {
            var success = request.Result == WebRequestResult.Success;
            if (!success)
                EngineLog.Warning(string.Format("Download failed : {0}", WRToString(request)));
            callback(success);
        }, progress);
    }

    /// <summary>Hands the package file to the application's installer; false, never an exception, when any step fails.</summary>
    public static bool InstallAPK(string path)
    {
        try
        {
            var obtained = new Stack<IDisposable>();
            try
            {
                var player = Obtain(obtained, new JavaClass(JavaBridge.PLAYER_CLASS));
                var activity = Obtain(obtained, player.GetStatic<JavaObject>(JavaBridge.CURRENT_ACTIVITY)
                    ?? throw new InvalidOperationException("no current activity"));
                var context = Obtain(obtained, activity.Call<JavaObject>("getApplicationContext")
                    ?? throw new InvalidOperationException("no application context"));
                var installer = Obtain(obtained, new JavaClass(INSTALLER_CLASS));
                installer.CallStatic("installApk", context, path);
            }
            finally
            {
                // Latest first, whether or not a step failed.
                while (obtained.Count > 0)
                    obtained.Pop().Dispose();
            }
            EngineLog.Info("Install New Apk Ok");
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Error("Error Install APK:" + ex.Message + " -- " + ex.StackTrace);
            return false;
        }
    }

    /// <summary>Asks the application to restart; a failure reaches the caller.</summary>
    public static void RestartApp()
    {
        EngineLog.Info("RestartApp");
        using var bootstrap = new JavaClass(BOOTSTRAP_CLASS);
        bootstrap.CallStatic("RestartApp", 3000);
    }

    /// <summary>Nothing calls it; internal for the tests. Fetches the persistent version file: (true, 0), or (false, -1) when the request failed, (false, -2) when the write did.</summary>
    internal static IEnumerator UpdateVersionFile(string downloadUrl, Action<bool, int> callback)
    {
        using var request = HttpRequest.Get(downloadUrl);
        yield return request.Send();
        if (request.Result != WebRequestResult.Success)
        {
            callback(false, -1);
            yield break;
        }
        try
        {
            AtomicFile.WriteAllBytes(PersistPath(VERSION_FILE), request.Data ?? []);
        }
        catch (Exception ex)
        {
            EngineLog.Warning(ex.Message);
            callback(false, -2);
            yield break;
        }
        callback(true, 0);
    }

    private static T Obtain<T>(Stack<IDisposable> obtained, T item) where T : IDisposable
    {
        obtained.Push(item);
        return item;
    }
}
