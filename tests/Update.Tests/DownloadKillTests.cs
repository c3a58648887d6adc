namespace Update.Tests;

/// <summary>Kills while the archives are asked for and downloaded: the partial archives stay and are resumed.</summary>
public sealed class DownloadKillTests
{
    private static readonly Dictionary<string, KillPoint> s_Points = new KillPoint[]
    {
        KillPoint.DuringSizeQuery(1),
        KillPoint.DuringDownload(0, 300_000),
        KillPoint.DuringDownload(1, 1_000_000),
        KillPoint.DuringDownload(2, 65_543),
        KillPoint.DuringDownload(1, 700_000, background: true),
        KillPoint.At("between the download and the digest check of archive 2", "log:Finish http download#2"),
    }.ToDictionary(p => p.Name);

    public static TheoryData<string> Points => new(s_Points.Keys);

    [Theory, MemberData(nameof(Points))]
    public void KilledPlayerRecoversIdentically(string point) => Recovery.AssertRecovers(s_Points[point]);
}
