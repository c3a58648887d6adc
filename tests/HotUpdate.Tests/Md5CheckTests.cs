using System.Security.Cryptography;
using Engine;
using TestSupport;
using Vela.ZipLib.Tests;
using static HotUpdate.Tests.ConfigTestSupport;

namespace HotUpdate.Tests;

public sealed class Md5CheckTests : IDisposable
{
    private static readonly byte[] Content = Archives.Noise(300_000, 5);
    private static readonly string Digest = Convert.ToHexString(MD5.HashData(Content));

    private readonly TestPlayer m_Test = new();
    private readonly TestHttpServer m_Server = new();

    public Md5CheckTests()
    {
        m_Server.WriteFile("p.zip", Content);
        WriteUsablePackage(m_Test);
        Assert.True(Config.InitVersions());
        m_Test.Log.Clear();
    }

    public void Dispose()
    {
        m_Server.Dispose();
        m_Test.Dispose();
    }

    private string SavePath => m_Test.PersistPath("Download/p.zip");

    private List<(bool Success, int Code)> Check(string digestUrl)
    {
        var results = new List<(bool, int)>();
        var routine = RoutineHost.Start(HotUpdateUtil.DoCheckFileMD5(SavePath, digestUrl, (ok, code) => results.Add((ok, code))));
        m_Test.RunUntilReal(() => routine.IsDone, TimeSpan.FromSeconds(30));
        return results;
    }

    public static TheoryData<string, bool, bool> DigestBodies => new()
    {
        // digest file, matches, warning line
        { "exact", true, false },
        { "lower case", false, true },
        { "line break", false, true },
        { "other digest", false, true },
        // Megabytes where 32 characters belong: only the first kilobyte is read, and shown.
        { "huge", false, true },
        { "404", false, false },
        { "500", false, false },
        { "server down", false, false },
    };

    [Theory]
    [MemberData(nameof(DigestBodies))]
    public void OnlyTheExactUpperCaseDigestMatches(string digestFile, bool matches, bool warns)
    {
        m_Test.WritePersist("Download/p.zip", Content);
        var body = digestFile switch
        {
            "lower case" => Digest.ToLowerInvariant(),
            "line break" => Digest + "\n",
            "other digest" => new string('0', 32),
            "huge" => new string('A', 5_000_000),
            _ => Digest,
        };
        var url = m_Server.WriteFile("p.txt", body);
        if (digestFile == "404")
            url = m_Server.Url("missing.txt");
        if (digestFile == "500")
            m_Server.Fault("p.txt").Status = 500;
        if (digestFile == "server down")
            url = TestHttpServer.RefusedUrl("p.txt");

        var results = Check(url);

        Assert.Equal([(matches, matches ? 0 : 105)], results);
        Assert.Equal(warns ? ["`" + Digest + "`:`" + body[..Math.Min(body.Length, 1024)] + "`"] : [], m_Test.Log.LinesAt(LogLevel.Warning));
        Assert.Empty(m_Test.Log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void AnUnreadableFileNeverMatches()
    {
        var url = m_Server.WriteFile("p.txt", Digest);

        var results = Check(url);

        Assert.Equal([(false, 105)], results);
        Assert.Single(m_Test.Log.LinesAt(LogLevel.Error), l => l.StartsWith("计算文件(" + SavePath + ")的md5失败:", StringComparison.Ordinal));
        Assert.Equal(["``:`" + Digest + "`"], m_Test.Log.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void TheDigestIsTheUpperCaseHexOfMd5AndAFileInUseHasNone()
    {
        var path = m_Test.WritePersist("empty.bin", []);
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", HotUpdateUtil.GetFileMD5(path));
        Assert.Equal(Digest, HotUpdateUtil.GetFileMD5(m_Test.WritePersist("p.bin", Content)));

        using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            Assert.Null(HotUpdateUtil.GetFileMD5(path));
        Assert.Single(m_Test.Log.LinesAt(LogLevel.Error), l => l.StartsWith("计算文件(" + path + ")的md5失败:", StringComparison.Ordinal));
    }

    private List<(bool Success, int Code)> DownloadSingle(string digestUrl)
    {
        var results = new List<(bool, int)>();
        var routine = RoutineHost.Start(HotUpdateUtil.DownloadSingleFile(m_Server.Url("p.zip"), SavePath, digestUrl, (ok, code) => results.Add((ok, code)), (_, _) => { }));
        m_Test.RunUntilReal(() => routine.IsDone, TimeSpan.FromSeconds(30));
        return results;
    }

    [Fact]
    public void ADownloadThatFailsIsPassedOnWithoutAskingTheDigest()
    {
        m_Server.WriteFile("p.txt", Digest);
        m_Server.Fault("p.zip").DropAfter = 100_000;

        Assert.Equal([(false, 102)], DownloadSingle(m_Server.Url("p.txt")));
        Assert.Equal(0, m_Server.RequestCount("p.txt"));
    }

    [Fact]
    public void AnArchiveCompleteOnDiskIsOnlyChecked()
    {
        m_Test.WritePersist("Download/p.zip", Content);
        m_Server.WriteFile("p.txt", Digest);

        Assert.Equal([(true, 0)], DownloadSingle(m_Server.Url("p.txt")));
        Assert.DoesNotContain(m_Server.Requests, r => r.Method == "GET" && r.Path == "/p.zip");
        Assert.Equal(1, m_Server.RequestCount("p.txt"));
    }

    [Theory]
    [InlineData("""{"enable":true}""", 1)]
    [InlineData("""{"enable":true,"enable_background_download":"true"}""", 0)]
    [InlineData("""{"enable":true,"enable_background_download":1}""", 0)]
    [InlineData("""{"enable":true,"enable_background_download":false}""", 0)]
    public void TheResumableDownloaderServesUnlessTheSwitchIsTheBooleanTrue(string clientJson, int missingKeyLines)
    {
        WriteUsablePackage(m_Test, clientJson: clientJson);
        // The configuration in memory is the one of the constructor's package until it is read again.
        Config.ResetClientCfg();
        Assert.True(Config.InitVersions());
        m_Server.WriteFile("p.txt", Digest);
        m_Test.Log.Clear();

        Assert.Equal([(true, 0)], DownloadSingle(m_Server.Url("p.txt")));
        Assert.Contains("Finish http download,IsDone:True, m_CurrLength：300000, totalLength:300000", m_Test.Log.Lines);
        Assert.Equal(missingKeyLines, m_Test.Log.Count("找不到客户端配置（client.json）中 key:enable_background_download"));
    }
}
