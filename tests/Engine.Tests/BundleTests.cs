/*
 * Builds a small bundle from one template and one raw file, then loads it from disk, from bytes
 * and from the player's package files to check what a load gives and when it is refused. Sample
 * supplies the builder, SaveSample writes its output behind an optional header under the test
 * player's root, and AssertIsSample checks the content of a successful load. A refused bundle
 * comes back as null and not as an exception, so the damage tests check for null and then for what
 * was logged.
 */
using System.Collections;
using System.Text;
using Engine;

namespace Engine.Tests;

public sealed class BundleTests : IDisposable
{
    private const string BOOT_PATH = "Assets/Media/Tmpls/GameBoot.tmpl";
    private const string BOOT_JSON = """{ "name": "Boot", "components": [ { "type": "Probe" } ], "children": [ { "name": "Inner" } ] }""";
    /// <summary>
    /// Multi-byte characters and a line break make a load that decodes or rewrites the text show up
    /// in the byte comparison.
    /// </summary>
    private static readonly byte[] s_Readme = Encoding.UTF8.GetBytes("第一行\nline two");

    private readonly TestPlayer m_Test = new();

    public void Dispose() => m_Test.Dispose();

    private static BundleBuilder Sample() => new BundleBuilder()
        .AddTemplate(BOOT_PATH, BOOT_JSON)
        .AddBytes("Docs/readme.txt", s_Readme);

    /// <summary>
    /// Saves the sample behind headerLength filler bytes that count up from 0xA1, so 12 gives 0xA1
    /// to 0xAC. Zero passes null, which leaves the file equal to the plain bundle.
    /// </summary>
    private string SaveSample(int headerLength)
    {
        var file = Path.Combine(m_Test.Root, "sample.abpak");
        Sample().Save(file, headerLength == 0 ? null : Enumerable.Range(1, headerLength).Select(i => (byte)(0xA0 + i)).ToArray());
        return file;
    }

    private static void AssertIsSample(Bundle? bundle)
    {
        Assert.NotNull(bundle);
        // The paths must come back in the order they were added and with the casing they were
        // added in.
        Assert.Equal([BOOT_PATH, "Docs/readme.txt"], bundle.AssetPaths);
        // The lookup ignores case, unlike the path list above.
        Assert.Equal(s_Readme, bundle.LoadAsset<RawAsset>("docs/README.txt")!.Bytes);
        // The path exists but holds raw bytes: asking for the wrong type gives null, just as the
        // unknown path on the next line does.
        Assert.Null(bundle.LoadAsset<Template>("Docs/readme.txt"));
        Assert.Null(bundle.LoadAsset<Template>("Assets/Other.tmpl"));
        // An instance is named after its template with " (Copy)" added, and the template's
        // children are built with it.
        var boot = SceneObject.Instantiate(bundle.LoadAsset<Template>(BOOT_PATH)!);
        Assert.Equal("Boot (Copy)", boot.Name);
        Assert.NotNull(boot.FindChild("Inner"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    public void HeaderInFrontIsSkippedByTheOffset(int headerLength)
    {
        var file = SaveSample(headerLength);
        // The header adds its own length and nothing else, with no padding, which is what lets
        // headerLength serve as the offset below.
        Assert.Equal(headerLength + Sample().ToBytes().Length, new FileInfo(file).Length);

        AssertIsSample(Bundle.LoadFromFile(file, 0, (ulong)headerLength));
        // The same bytes go through the package route too, where the file is written without a
        // leading slash and loaded with one.
        m_Test.WritePackage("Bundle/sample.abpak", File.ReadAllBytes(file));
        AssertIsSample(PackageFiles.LoadBundle("/Bundle/sample.abpak", 0, (ulong)headerLength));
    }

    [Fact]
    public void HeaderFileReadFromTheWrongOffsetIsNoBundle()
    {
        var file = SaveSample(12);

        // Three wrong offsets: at the header's start, one byte short of the bundle, and 1,048,576,
        // far past the end of so small a file.
        Assert.Null(Bundle.LoadFromFile(file, 0, 0));
        Assert.Null(Bundle.LoadFromFile(file, 0, 11));
        Assert.Null(Bundle.LoadFromFile(file, 0, 1 << 20));
    }

    // Every byte of the bundle counts: a flip anywhere makes it no bundle; bytes before the offset are never read.
    [Fact]
    public void AnyFlippedByteMakesNoBundle()
    {
        var file = SaveSample(12);
        var good = File.ReadAllBytes(file);
        for (var i = 0; i < good.Length; i++)
        {
            // A fresh copy each round keeps the damage to a single flipped bit.
            var bad = (byte[])good.Clone();
            bad[i] ^= 0x20;
            // The CRC argument is 0, which skips the caller's check, so the bundle's own content
            // must give the flip away.
            var bundle = Bundle.LoadFromBytes(bad, 0, 12, $"flip at {i}");
            if (i < 12)
                Assert.NotNull(bundle);
            else
                Assert.True(bundle == null, $"a flip at byte {i} went unnoticed");
        }
    }

    public static TheoryData<string> Damages => new() { "truncated by one", "half", "header only", "empty", "foreign zip", "text", "missing", "folder" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFileIsNoBundleAndNeverAnException(string damage)
    {
        var good = Sample().ToBytes();
        var file = Path.Combine(m_Test.Root, "damaged.abpak");
        // "missing" has no case here, so for that damage nothing is created at the path.
        switch (damage)
        {
            case "truncated by one": File.WriteAllBytes(file, good[..^1]); break;
            case "half": File.WriteAllBytes(file, good[..(good.Length / 2)]); break;
            case "header only": File.WriteAllBytes(file, good[..BundleFormat.HEADER_SIZE]); break;
            case "empty": File.WriteAllBytes(file, []); break;
            case "foreign zip": File.WriteAllBytes(file, [0x50, 0x4B, 0x03, 0x04, .. new byte[40]]); break;
            case "text": File.WriteAllText(file, "HUBD is what a bundle starts with, but this is text"); break;
            case "folder": Directory.CreateDirectory(file); break;
        }

        Assert.Null(Bundle.LoadFromFile(file));
        var operation = Bundle.LoadFromFileAsync(file);
        // The asynchronous load must finish as well, with no bundle, instead of staying pending on
        // a bad file.
        m_Test.RunUntilReal(() => operation.IsDone, TimeSpan.FromSeconds(30));
        Assert.Null(operation.Bundle);
        Assert.Contains(m_Test.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains(file));
    }

    [Fact]
    public void TemplateAssetThatIsNoTemplateLoadsAsNothingAndIsLogged()
    {
        // The JSON breaks off after the name's colon. The bundle itself is built properly, so it
        // loads, and the fault shows only when this one asset is asked for.
        var bundle = Bundle.LoadFromBytes(Sample().AddTemplate("Assets/Broken.tmpl", "{ \"name\": ").ToBytes(), 0, 0, "built badly")!;

        Assert.Null(bundle.LoadAsset<Template>("Assets/Broken.tmpl"));
        Assert.NotNull(bundle.LoadAsset<Template>(BOOT_PATH));
        var error = Assert.Single(m_Test.Log.LinesAt(LogLevel.Error));
        // The message joins the name given to LoadFromBytes and the asset path with a colon. The
        // object path is empty because the text could not be parsed.
        Assert.StartsWith("template 'built badly:Assets/Broken.tmpl', object '': not valid JSON", error);
    }

    [Fact]
    public void CrcZeroSkipsTheCheckAndAWrongCrcRefuses()
    {
        var image = Sample().ToBytes();
        // The expected CRC covers the image without its first HEADER_SIZE bytes; computing it over
        // the whole image would give a value the load refuses.
        var crc = Crc32.Compute(image.AsSpan(BundleFormat.HEADER_SIZE));

        Assert.NotNull(Bundle.LoadFromBytes(image, 0, 0, "no check"));
        Assert.NotNull(Bundle.LoadFromBytes(image, crc, 0, "right crc"));
        Assert.Null(Bundle.LoadFromBytes(image, crc ^ 1, 0, "wrong crc"));
        // The match is case-sensitive, so "CRC" has to come from the message itself and not from
        // the name "wrong crc".
        Assert.Contains(m_Test.Log.Lines, l => l.Contains("wrong crc") && l.Contains("CRC"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnloadKeepsOrDestroysTheObjectsMadeFromIt(bool keepObjects)
    {
        var bundle = Bundle.LoadFromBytes(Sample().ToBytes(), 0, 0, "sample")!;
        var template = bundle.LoadAsset<Template>(BOOT_PATH)!;
        var made = SceneObject.Instantiate(template);
        var inner = made.FindChild("Inner");
        // This object does not come from the bundle, so it must survive both ways of unloading.
        var other = new SceneObject("Other");

        bundle.Unload(keepObjects);

        Assert.True(bundle.IsUnloaded);
        Assert.Null(bundle.LoadAsset<Template>(BOOT_PATH));
        Assert.Equal(keepObjects, SceneObject.Exists(made));
        Assert.Equal(keepObjects, SceneObject.Exists(inner));
        Assert.True(SceneObject.Exists(other));
        // A template that outlives its bundle still builds; the unloaded bundle no longer tracks the copy.
        var late = SceneObject.Instantiate(template);
        // A second unload, this time one that destroys, must leave the late copy alone.
        bundle.Unload(false);
        Assert.True(SceneObject.Exists(late));
    }

    [Fact]
    public void AsyncLoadIsAPendingOperationARoutineWaitsOn()
    {
        var file = SaveSample(12);
        SceneObject? made = null;
        var host = new SceneObject("Host").AddComponent<RoutineHost>();
        IEnumerator Load()
        {
            var operation = Bundle.LoadFromFileAsync(file, 0, 12);
            // The routine resumes once the operation is done, so Bundle can be read on the next
            // line.
            yield return operation;
            made = SceneObject.Instantiate(operation.Bundle!.LoadAsset<Template>(BOOT_PATH)!);
            made.Name = "GameBoot";
            // Passing true keeps the instance alive; with false the checks at the end would find
            // it destroyed.
            operation.Bundle.Unload(true);
        }
        var routine = host.StartRoutine(Load());

        m_Test.RunUntilReal(() => routine.IsDone, TimeSpan.FromSeconds(30));

        Assert.Equal("GameBoot", made!.Name);
        Assert.True(SceneObject.Exists(made));
        Assert.Contains(made, m_Test.Player.Roots);
    }
}
