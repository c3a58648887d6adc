using System.Collections;
using Engine;
using TestSupport;

namespace HotUpdate.Tests;

/// <summary>Puts the process-wide configuration into a known state for a test's own player.</summary>
internal static class ConfigTestSupport
{
    public const string CLIENT_JSON = "{\"enable\":true,\"channel\":\"cn01\"}";

    public static HotUpdateConfig Config => HotUpdateConfig.Instance;

    /// <summary>Writes a usable package (client.json and version.txt) and forgets any configuration of earlier tests.</summary>
    public static void WriteUsablePackage(TestPlayer t, string version = "1.0.0", string clientJson = CLIENT_JSON)
    {
        ForgetClientCfg(t);
        t.WritePackage("client.json", clientJson);
        t.WritePackage("version.txt", version + "\n");
    }

    /// <summary>Leaves an empty <c>ClientCfg</c>, as a first start has, and clears the log; call it before the package holds "client.json".</summary>
    public static void ForgetClientCfg(TestPlayer t)
    {
        Config.ResetClientCfg();
        t.Log.Clear();
    }

    /// <summary>Runs <paramref name="routine"/> on a component of the test's scene.</summary>
    public static Routine Run(IEnumerator routine) => new SceneObject("host").AddComponent<RoutineHost>().StartRoutine(routine);

    public sealed class RoutineHost : Component
    {
    }
}
