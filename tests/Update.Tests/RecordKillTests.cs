namespace Update.Tests;

/// <summary>Kills while the launcher records state: the files it rewrites whole, through a temporary file and a rename.</summary>
public sealed class RecordKillTests
{
    private static readonly Dictionary<string, KillPoint> s_Points = new KillPoint[]
    {
        KillPoint.At("writing the build-info file", "rename:build_info.txt"),
        KillPoint.At("writing the settings store", "rename:" + UpdateSite.SETTINGS_FILE, StartState.UnreadableConfigCache),
    }.ToDictionary(p => p.Name);

    public static TheoryData<string> Points => new(s_Points.Keys);

    [Theory, MemberData(nameof(Points))]
    public void KilledPlayerRecoversIdentically(string point) => Recovery.AssertRecovers(s_Points[point]);
}
