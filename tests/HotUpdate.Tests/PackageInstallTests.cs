using System.Collections;
using Engine;
using Engine.Bridge;
using Engine.Http;
using TestSupport;

namespace HotUpdate.Tests;

public sealed class PackageInstallTests : IDisposable
{
    private const string INSTALLER = "com.vostek.tools.install.ApkUtils";
    private const string BOOTSTRAP = "com.vostek.hook.Bootstrap";

    private readonly TestPlayer m_Test = new();
    private readonly TestHttpServer m_Server = new();
    private readonly List<string> m_Released = new();
    private readonly List<IDisposable> m_Registrations = new();

    public PackageInstallTests() => JavaBridge.Released += m_Released.Add;

    public void Dispose()
    {
        JavaBridge.Released -= m_Released.Add;
        m_Registrations.ForEach(r => r.Dispose());
        m_Server.Dispose();
        m_Test.Dispose();
    }

    private static readonly string[] s_AllReleased = ["class " + INSTALLER, "object " + JavaBridge.CONTEXT_CLASS, "object " + JavaBridge.PLAYER_CLASS, "class " + JavaBridge.PLAYER_CLASS];

    private void Provide(JavaHostClass hostClass) => m_Registrations.Add(JavaBridge.Register(hostClass));

    private Routine RunToEnd(IEnumerator routine)
    {
        var running = RoutineHost.Start(routine);
        m_Test.RunUntilReal(() => running.IsDone, TimeSpan.FromSeconds(30));
        return running;
    }

    private sealed record Event(string What, long Frame, double Time);

    [Fact]
    public void ADescriptionNamesTheDoneFlagTheResultAndTheCode()
    {
        var url = m_Server.WriteFile("ok.bin", "x");
        using var done = HttpRequest.Get(url).Send();
        done.Wait();
        using var missing = HttpRequest.Get(m_Server.Url("missing.bin")).Send();
        missing.Wait();
        using var unsent = HttpRequest.Get(url);

        Assert.Equal("WebRequest: isDone = True, result = Success, Code = 200", HotUpdateUtil.WRToString(done));
        Assert.Equal("WebRequest: isDone = True, result = ProtocolError, Code = 404", HotUpdateUtil.WRToString(missing));
        Assert.Equal("WebRequest: isDone = False, result = InProgress, Code = 0", HotUpdateUtil.WRToString(unsent));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADownloadStreamsIntoTheFileAndSaysSoTellingAMissingFolderOnce(bool folderExists)
    {
        var body = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray();
        var url = m_Server.WriteFile("game.apk", body);
        var folder = m_Test.PersistPath("apk/new");
        if (folderExists)
            Directory.CreateDirectory(folder);
        var path = folder + "/game.apk";
        var requests = new List<HttpRequest>();

        RunToEnd(HotUpdateUtil.DownloadFileInCo(url, path, requests.Add, null));

        var request = Assert.Single(requests);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(body, File.ReadAllBytes(path));
        string[] expected = folderExists
            ? [$"Down file from {url} to {path}", "WebRequest: isDone = True, result = Success, Code = 200", $"Download ok, save to : {path}"]
            : [$"Down file from {url} to {path}", $"Directory {folder} not exist, create it.", "WebRequest: isDone = True, result = Success, Code = 200", $"Download ok, save to : {path}"];
        Assert.Equal(expected, m_Test.Log.Lines);
    }

    [Fact]
    public void ARequestDoneAtOnceIsReportedInTheSameFrameWithoutProgress()
    {
        var path = m_Test.PersistPath("game.apk");
        var events = new List<Event>();
        var frame = m_Test.Player.FrameCount;

        var routine = RoutineHost.Start(HotUpdateUtil.DownloadFileInCo("not a url", path,
            r => events.Add(new Event("done", m_Test.Player.FrameCount, 0)),
            p => events.Add(new Event("progress", m_Test.Player.FrameCount, 0))));

        Assert.True(routine.IsDone);
        Assert.Equal([new Event("done", frame, 0)], events);
        Assert.Equal($"Download to {path} failed, error : WebRequest: isDone = True, result = ConnectionError, Code = 0", m_Test.Log.LinesAt(LogLevel.Error).Single());
    }

    [Fact]
    public void ASlowRequestGivesOneProgressValueAfterEachWaitTheLastRightBeforeTheCallback()
    {
        var url = m_Server.WriteFile("slow.apk", new byte[1000]);
        m_Server.Fault("slow.apk").Delay = TimeSpan.FromMilliseconds(300);
        var clock = m_Test.Clock;
        var events = new List<Event>();
        var start = clock.FrameTime;

        RunToEnd(HotUpdateUtil.DownloadFileInCo(url, m_Test.PersistPath("slow.apk"),
            r => events.Add(new Event("done", m_Test.Player.FrameCount, clock.FrameTime)),
            p => events.Add(new Event("progress " + p, m_Test.Player.FrameCount, clock.FrameTime))));

        Assert.True(events.Count >= 3, $"only {events.Count} events");
        Assert.Equal("done", events[^1].What);
        Assert.Equal(new Event("progress 1", events[^1].Frame, events[^1].Time), events[^2]);
        var progress = events.SkipLast(1).ToList();
        Assert.All(progress, e => Assert.StartsWith("progress", e.What));
        // Each value comes after a full wait: never two in one frame, never sooner than 0.033 s apart.
        var times = progress.Select(e => e.Time).Prepend(start).ToList();
        Assert.All(times.Zip(times.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 0.033, 0.034 + 1.0 / 60));
    }

    public static TheoryData<string> FailingUrls => new() { "missing.apk", "refused", "not a url" };

    [Theory]
    [MemberData(nameof(FailingUrls))]
    public void AFailedPackageDownloadReportsFalseAndLeavesNoOlderPackage(string which)
    {
        var url = which switch
        {
            "missing.apk" => m_Server.Url("missing.apk"),
            "refused" => TestHttpServer.RefusedUrl("game.apk"),
            _ => which,
        };
        var path = m_Test.WritePersist("game.apk", "the older package");
        var results = new List<bool>();

        RunToEnd(HotUpdateUtil.DoDownloadApkAsync(url, path, _ => { }, results.Add));

        Assert.Equal([false], results);
        Assert.False(File.Exists(path));
        var error = Assert.Single(m_Test.Log.LinesAt(LogLevel.Error));
        var description = error[error.IndexOf("WebRequest", StringComparison.Ordinal)..];
        Assert.Equal($"Download to {path} failed, error : {description}", error);
        Assert.Equal([$"Download failed : {description}"], m_Test.Log.LinesAt(LogLevel.Warning));
        Assert.StartsWith("WebRequest: isDone = True, result = ", description);
    }

    [Fact]
    public void APackageDownloadReplacesAnOlderFileAndPassesProgressOn()
    {
        var url = m_Server.WriteFile("game.apk", "the new package");
        var path = m_Test.WritePersist("game.apk", "the older package, longer than the new one");
        var results = new List<bool>();
        var progress = new List<float>();

        RunToEnd(HotUpdateUtil.DoDownloadApkAsync(url, path, progress.Add, results.Add));

        Assert.Equal([true], results);
        Assert.Equal("the new package", File.ReadAllText(path));
        Assert.Empty(m_Test.Log.LinesAt(LogLevel.Warning));
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
    }

    [Fact]
    public void AFolderThatCannotBeMadeEndsTheRoutineWithoutACallback()
    {
        var blocker = m_Test.WritePersist("blocker", "a file where the folder should be");
        var calls = 0;

        var routine = RunToEnd(HotUpdateUtil.DownloadFileInCo(m_Server.Url("game.apk"), blocker + "/sub/game.apk", _ => calls++, _ => calls++));

        Assert.True(routine.IsDone);
        Assert.Equal(0, calls);
        Assert.Single(m_Test.Log.LinesAt(LogLevel.Exception));
        Assert.Equal(0, m_Server.RequestCount("game.apk"));
    }

    [Fact]
    public void InstallHandsTheContextAndPathToTheInstallerAndReleasesInReverse()
    {
        var calls = new List<object?[]>();
        Provide(new JavaHostClass(INSTALLER).StaticMethod("installApk", args => { calls.Add(args); }));

        var installed = HotUpdateUtil.InstallAPK("/data/game.apk");

        Assert.True(installed);
        var args = Assert.Single(calls);
        Assert.Equal(JavaBridge.CONTEXT_CLASS, Assert.IsType<JavaHostObject>(args[0]).ClassName);
        Assert.Equal("/data/game.apk", args[1]);
        Assert.Equal(s_AllReleased, m_Released);
        Assert.Equal(["Install New Apk Ok"], m_Test.Log.Lines);
    }

    public static TheoryData<string, string, int> FailingSteps => new()
    {
        { "no player class", "java.lang.ClassNotFoundException: " + JavaBridge.PLAYER_CLASS, 0 },
        { "no activity", "no current activity", 1 },
        { "no context", "System.InvalidOperationException: the activity is finishing", 2 },
        { "no installer", "java.lang.ClassNotFoundException: " + INSTALLER, 3 },
        { "installer rejects", "System.IO.InvalidDataException: not a package", 4 },
    };

    [Theory]
    [MemberData(nameof(FailingSteps))]
    public void AFailingInstallStepLogsMessageAndTraceReleasesWhatWasObtainedAndGivesFalse(string step, string message, int obtained)
    {
        var activity = new JavaHostObject(JavaBridge.PLAYER_CLASS).Method("getApplicationContext", _ => throw new InvalidOperationException("the activity is finishing"));
        switch (step)
        {
            case "no player class":
                m_Registrations.Add(JavaBridge.Unregister(JavaBridge.PLAYER_CLASS));
                break;
            case "no activity":
                Provide(new JavaHostClass(JavaBridge.PLAYER_CLASS).StaticField(JavaBridge.CURRENT_ACTIVITY, () => null));
                break;
            case "no context":
                Provide(new JavaHostClass(JavaBridge.PLAYER_CLASS).StaticField(JavaBridge.CURRENT_ACTIVITY, () => activity));
                break;
            case "no installer":
                m_Registrations.Add(JavaBridge.Unregister(INSTALLER));
                break;
            case "installer rejects":
                Provide(new JavaHostClass(INSTALLER).StaticMethod("installApk", args => RejectPackage((string)args[1]!)));
                break;
        }

        var installed = HotUpdateUtil.InstallAPK("/data/broken.apk");

        Assert.False(installed);
        Assert.Equal(s_AllReleased.TakeLast(obtained), m_Released);
        var line = Assert.Single(m_Test.Log.LinesAt(LogLevel.Error));
        Assert.StartsWith("Error Install APK:" + message + " -- ", line);
        Assert.True(line.Length > ("Error Install APK:" + message + " -- ").Length, "the trace is missing");
        if (step == "installer rejects")
            Assert.Contains(nameof(RejectPackage), line);
        Assert.DoesNotContain("Install New Apk Ok", m_Test.Log.Lines);
    }

    private static void RejectPackage(string path) => throw new InvalidDataException("not a package");

    [Fact]
    public void RestartAsksTheBootstrapClassWith3000AndReleasesIt()
    {
        var calls = new List<object?[]>();
        Provide(new JavaHostClass(BOOTSTRAP).StaticMethod("RestartApp", args => { calls.Add(args); }));

        HotUpdateUtil.RestartApp();

        Assert.Equal([3000], Assert.Single(calls));
        Assert.Equal(["class " + BOOTSTRAP], m_Released);
        Assert.Equal(["RestartApp"], m_Test.Log.Lines);
    }

    [Fact]
    public void ARestartFailureReachesTheCallerAfterTheRelease()
    {
        Provide(new JavaHostClass(BOOTSTRAP).StaticMethod("RestartApp", _ => throw new InvalidOperationException("cannot schedule")));

        var ex = Assert.Throws<JavaException>(HotUpdateUtil.RestartApp);

        Assert.Equal("System.InvalidOperationException: cannot schedule", ex.Message);
        Assert.Equal(["class " + BOOTSTRAP], m_Released);
    }

    [Fact]
    public void RestartWithoutTheBootstrapClassFails()
    {
        m_Registrations.Add(JavaBridge.Unregister(BOOTSTRAP));

        var ex = Assert.Throws<JavaException>(HotUpdateUtil.RestartApp);

        Assert.Equal("java.lang.ClassNotFoundException: " + BOOTSTRAP, ex.Message);
        Assert.Empty(m_Released);
    }

    [Theory]
    [InlineData("ok", true, 0)]
    [InlineData("missing", false, -1)]
    [InlineData("unwritable", false, -2)]
    public void TheVersionFileFetchGivesItsThreeResults(string which, bool success, int code)
    {
        var url = which == "missing" ? m_Server.Url("missing.txt") : m_Server.WriteFile("version.txt", "1.0.0\n1.0.1\n");
        var target = m_Test.PersistPath("version.txt");
        if (which == "unwritable")
            Directory.CreateDirectory(target);
        else
            File.WriteAllText(target, "1.0.0\n");
        var results = new List<(bool, int)>();

        RunToEnd(HotUpdateUtil.UpdateVersionFile(url, (ok, c) => results.Add((ok, c))));

        Assert.Equal([(success, code)], results);
        if (which != "unwritable")
            Assert.Equal(which == "ok" ? "1.0.0\n1.0.1\n" : "1.0.0\n", File.ReadAllText(target));
        Assert.Equal(which == "unwritable" ? 1 : 0, m_Test.Log.LinesAt(LogLevel.Warning).Count);
    }
}
