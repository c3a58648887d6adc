using System.Text;

namespace Vela.ZipLib.Tests;

/// <summary>Entry names stored without the UTF-8 flag, as tools on Chinese Windows write them.</summary>
public class LegacyNameTests
{
    private static readonly Encoding GBK = CodePagesEncodingProvider.Instance.GetEncoding(936)!;

    public static TheoryData<string, bool, string[]> Names() => new()
    {
        // Two GBK names that a UTF-8 reading turned into the same replacement characters.
        { "gbk", false, ["GS/公告.txt", "GS/更新.txt"] },
        // Info-ZIP on Unix stores UTF-8 without the flag.
        { "utf8", false, ["GS/公告.txt", "GS/更新.txt"] },
        { "utf8", true, ["GS/公告.txt", "GS/更新.txt"] },
        // Plain ASCII reads the same either way.
        { "gbk", false, ["readme.txt", "a/b.txt"] },
        // Neither UTF-8 nor GBK: read byte by byte, so the names stay two.
        { "latin1", false, ["\u00e9.txt", "\u00e8.txt"] },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Names_without_the_flag_read_as_UTF8_when_valid_and_as_GBK_otherwise(string stored, bool utf8Flag, string[] names)
    {
        var encoding = stored switch
        {
            "gbk" => GBK,
            "latin1" => Encoding.Latin1,
            _ => Encoding.UTF8,
        };
        var bytes = ZipBytes.Stored(names.Select(n => (encoding.GetBytes(n), Encoding.UTF8.GetBytes("content of " + n))), utf8Flag);
        using var temp = new TempFolder();
        var path = temp.File("names.zip");
        File.WriteAllBytes(path, bytes);

        foreach (var zip in new[] { new ZipFile(path), new ZipFile(bytes) })
        {
            using (zip)
            {
                var listed = new List<string>();
                zip.ListFile("", entry => listed.Add(entry.Name));
                Assert.Equal(names, listed);
                Assert.All(names, n => Assert.Equal("content of " + n, Encoding.UTF8.GetString(zip.ReadFile(n)!)));
            }
        }
    }
}
