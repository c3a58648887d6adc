namespace Update.Tests;

/// <summary>Kills while the launcher records state: the files it rewrites whole, through a temporary file and a rename.</summary>
public sealed class RecordKillTests
{
    private static readonly Dictionary<string, KillPoint> s_Points = new KillPoint[]
    {
        KillPoint.At("writing the version file", "rename:version.txt"),
        KillPoint.At("writing the build-info file", "rename:build_info.txt"),
        KillPoint.At("clearing the content of another build", "log:尝试删除目录：#2", StartState.AnotherBuildsContent),
        KillPoint.At("recording the build id after clearing another build's content", "rename:build_info.txt", StartState.AnotherBuildsContent),
        // The store of an older player, in the persistent data folder, moves to the player's own folder first.
        KillPoint.At("moving the settings store from its old place", "rename:" + UpdateSite.SETTINGS_FILE, StartState.UnreadableConfigCache),
        KillPoint.At("writing the settings store", "rename:" + UpdateSite.SETTINGS_FILE + "#2", StartState.UnreadableConfigCache),
        KillPoint.At("writing the empty background download journal as the service starts", "rename:" + UpdateSite.JOURNAL_FILE, background: true),
        KillPoint.At("writing the background download journal as the first download starts", "rename:" + UpdateSite.JOURNAL_FILE + "#2", background: true),
        KillPoint.At("writing the background download journal, fourth time", "rename:" + UpdateSite.JOURNAL_FILE + "#5", background: true),
        KillPoint.At("writing the background download journal, seventh time", "rename:" + UpdateSite.JOURNAL_FILE + "#8", background: true),
    }.ToDictionary(p => p.Name);

    public static TheoryData<string> Points => new(s_Points.Keys);

    [Theory, MemberData(nameof(Points))]
    public void KilledPlayerRecoversIdentically(string point) => Recovery.AssertRecovers(s_Points[point]);
}
