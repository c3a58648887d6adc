using System.Security.Cryptography;
using System.Text.Json;
using Engine;
using TestSupport;
using static HotUpdate.Tests.ConfigTestSupport;

namespace HotUpdate.Tests;

/// <summary>
/// A package at version 1.0.0 whose remote list reaches <see cref="LIST"/>'s last line, a server of the
/// chain's archives and a boot beside a loading screen: a test publishes archives and runs the patch phase.
/// </summary>
internal sealed class PatchPhaseRun : IDisposable
{
    public const string LIST = "1.0.0\n1.0.1\n1.0.2\n";

    public PatchPhaseRun()
    {
        WriteUsablePackage(Test);
        Config.ResetClientCfg();
        Assert.True(Config.InitVersions());
        Config.InitRemoteConfig(JsonSerializer.Serialize(new Dictionary<string, string> { ["download_patch_url"] = Server.Url("patch") }));
        Config.InitRemoteVersions(LIST, LIST.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList());
        Config.CurrentVersion = "1.0.0";
        Scene = new LauncherScene();
        Boot = LauncherScene.AddBoot<IdleBoot>();
    }

    public TestPlayer Test { get; } = new();

    public TestHttpServer Server { get; } = new();

    public LauncherScene Scene { get; }

    public IdleBoot Boot { get; }

    public void Dispose()
    {
        // Background transfers stop before their folder goes.
        Player.Current.Shutdown();
        Server.Dispose();
        Test.Dispose();
    }

    /// <summary>Serves the archive from <paramref name="from"/> to <paramref name="to"/> and its digest file.</summary>
    public void Publish(string from, string to, byte[] archive)
    {
        var name = $"patch/patch_Android_{from}_{to}";
        Server.WriteFile(name + ".zip", archive);
        Server.WriteFile(name + ".txt", Convert.ToHexString(MD5.HashData(archive)));
    }

    /// <summary>Runs the phase through its gate, as the boot runs it, until it ends.</summary>
    public void Run()
    {
        var routine = Boot.StartRoutine(Boot.StepCall(Boot.DoUpdatePatch));
        TestPlayer.RunCurrentUntilReal(() => routine.IsDone, TimeSpan.FromSeconds(60));
    }
}
