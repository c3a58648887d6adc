/*
 * Runs each named kill point through Recovery.AssertRecovers, which kills a child player there,
 * restarts it on the same folders until the game boots, and compares the persistent data folder
 * with that of an uninterrupted update.
 */
namespace Update.Tests;

/// <summary>Kills while the archives are unpacked and cleaned up: the next start unpacks the whole chain again.</summary>
public sealed class UnpackKillTests
{
    /// <summary>
    /// Names become the keys, so a duplicate makes ToDictionary throw. DuringDownload counts
    /// archives from zero: index 1 yields "download of archive 2 at byte 1000000 (background)", and
    /// ThenAt keeps the first point's background setting for the whole site.
    /// </summary>
    private static readonly Dictionary<string, KillPoint> s_Points = new KillPoint[]
    {
        KillPoint.At("unpack of archive 1, between two entries", "entry:Res/v1/notes.txt"),
        KillPoint.At("unpack of archive 2, between two entries", "entry:Res/v2/notes.txt"),
        KillPoint.At("unpack of archive 3, between two entries", "entry:Res/v3/notes.txt"),
        KillPoint.At("unpack of archive 2, inside its large entry", "chunk:" + UpdateChain.LARGE_ENTRY + "#17"),
        KillPoint.At("unpack of archive 3", "entry:Res/v3/notes.txt").ThenAt(KillPoint.At("inside the large entry of archive 1 unpacked again", "chunk:" + UpdateChain.LARGE_ENTRY + "#5")),
        KillPoint.DuringDownload(1, 1_000_000, background: true).ThenAt(KillPoint.At("unpack of archive 1", "entry:Res/v1/notes.txt")),
        KillPoint.At("between the unpack and the clean-up", "log:UnzipAllPatchs 开始拷贝补丁文件"),
        KillPoint.At("between the clean-up and the version record", "log:OnUpdateCompleted 更新补丁结束"),
    }.ToDictionary(p => p.Name);

    /// <summary>
    /// Test cases carry only the name, a plain string; the test looks up the record with its
    /// delegates by it.
    /// </summary>
    public static TheoryData<string> Points => new(s_Points.Keys);

    [Theory, MemberData(nameof(Points))]
    public void KilledPlayerRecoversIdentically(string point) => Recovery.AssertRecovers(s_Points[point]);
}
