using System.Diagnostics;

namespace Engine;

internal static class SystemBrowser
{
    public static void Open(string url)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            // The URL is one argument, never parsed by a shell.
            var info = new ProcessStartInfo(opener) { UseShellExecute = false };
            info.ArgumentList.Add(url);
            Process.Start(info)?.Dispose();
        }
        catch (Exception ex)
        {
            EngineLog.Warning($"cannot open {url}: {ex.Message}");
        }
    }
}
