/*
 * Checks how Config.InitVersions reads version.txt and build_info.txt from the package folder and
 * from the persistent folder. Each test creates a TestPlayer, lays down a working package with
 * WriteUsablePackage, then replaces or deletes single files before calling InitVersions. That
 * order matters, because the later writes have to win over the package's defaults. Results are
 * read back from Config's static properties, from the recorded log and from the files left on
 * disk. The last test also runs IdleBoot.CheckCurrentVersion, which acts on the versions
 * InitVersions has read.
 */
using Engine;
using TestSupport;
using static HotUpdate.Tests.ConfigTestSupport;

namespace HotUpdate.Tests;

public class VersionFileTests
{
    /// <summary>
    /// A break ends a line and does not open a new one, so "1.0.0\n1.0.1\n" still gives "1.0.1",
    /// while one break more ends an empty line and gives "". CR LF counts as one break. LF CR
    /// counts as two, with an empty line between them that does not matter here. Blanks are kept
    /// and a leading byte order mark is dropped.
    /// </summary>
    public static TheoryData<string, string> LastLines => new()
    {
        { "1.0.1", "1.0.1" },
        { "1.0.0\n1.0.1\n", "1.0.1" },
        { "1.0.0\r\n1.0.1\r\n", "1.0.1" },
        { "1.0.0\r1.0.1\r", "1.0.1" },
        { "1.0.0\n1.0.1", "1.0.1" },
        { "1.0.0\n1.0.1\n\n", "" },
        { "1.0.0\r\n1.0.1\r\n\r\n", "" },
        { "1.0.0\n1.0.1\r\r", "" },
        { "\n", "" },
        { " 1.0.1 \t", " 1.0.1 \t" },
        { "\r\n", "" },
        { "1.0.0\r\n1.0.1\r", "1.0.1" },
        { "1.0.0\n\r1.0.1", "1.0.1" },
        { "\uFEFF1.0.1\n", "1.0.1" },
        // Only CR and LF end a line; the other Unicode line breaks are part of it.
        { "1.0.0\u20281.0.1", "1.0.0\u20281.0.1" },
        { "1.0.0\u00851.0.1\f", "1.0.0\u00851.0.1\f" },
    };

    [Theory]
    [MemberData(nameof(LastLines))]
    public void The_version_is_the_last_line_of_either_file(string text, string expected)
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t);
        // Both folders get the same text, so one expected value proves that the packaged and the
        // persistent file are read by the same rule.
        t.WritePackage("version.txt", text);
        t.WritePersist("version.txt", text);

        Assert.True(Config.InitVersions());

        Assert.Equal(expected, Config.StreamingVersion);
        Assert.Equal(expected, Config.PersistVersion);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_or_empty_persistent_version_file_is_the_empty_version(string? text)
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t, "1.2.3");
        // null leaves the file out and "" creates one of zero bytes. Both give 0.0.0, unlike a
        // file holding just "\n", whose one empty line gives the version "".
        if (text != null)
            t.WritePersist("version.txt", text);

        Assert.True(Config.InitVersions());

        Assert.Equal("0.0.0", Config.PersistVersion);
        Assert.Equal("1.2.3", Config.StreamingVersion);
        // The summary is the last line logged. Its colons are full-width and it ends in a space,
        // so the text must match to the character.
        Assert.Equal("InitVersions PersistVersion：0.0.0 / StreamingVersion：1.2.3 ", t.Log.Lines[^1]);
    }

    [Theory]
    [InlineData(null, "InitVersions Failed, can't find [PackageData/version.txt]")]
    [InlineData("", "InitVersions Failed, [PackageData/version.txt] holds no line")]
    public void A_missing_or_empty_packaged_version_file_fails(string? text, string error)
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t);
        if (text == null)
            File.Delete(t.PackageFolder + "/version.txt");
        else
            t.WritePackage("version.txt", text);
        t.WritePersist("version.txt", "1.0.4\n");
        // A marker value: finding it again after the call shows that a failed read leaves
        // StreamingVersion as it was, neither cleared nor set to a default.
        Config.StreamingVersion = "kept";

        Assert.False(Config.InitVersions());

        Assert.Equal([error], t.Log.LinesAt(LogLevel.Error));
        Assert.Equal("kept", Config.StreamingVersion);
        // The failure does not cut the reading short: the persistent version and the channel
        // number are there although InitVersions returned false.
        Assert.Equal("1.0.4", Config.PersistVersion);
        Assert.Equal("cn01", Config.GetChannelNumber());
    }

    [Fact]
    public void A_packaged_build_id_seeds_the_missing_persistent_one()
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t);
        t.WritePackage("build_info.txt", "b17");

        Assert.True(Config.InitVersions());

        Assert.Equal("b17", Config.StreamingBuildId);
        Assert.Equal("b17", Config.PersistBuildId);
        // Comparing bytes rather than text also catches a byte order mark or a line break added by
        // the write.
        Assert.Equal("b17"u8.ToArray(), File.ReadAllBytes(t.PersistPath("build_info.txt")));
        // The seed is the one file in the folder, so no temporary file stays behind and no
        // version.txt is made along the way.
        Assert.Equal(["build_info.txt"], Directory.GetFiles(t.PersistFolder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_persistent_build_id_is_read_whole_and_not_rewritten()
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t);
        // The two ids differ, so a mix-up or an overwrite would show. Both carry blanks or breaks,
        // because a build id is taken as the whole text, not as its last line.
        t.WritePackage("build_info.txt", "b17\n");
        var path = t.WritePersist("build_info.txt", " b16\r\n");

        Assert.True(Config.InitVersions());

        Assert.Equal("b17\n", Config.StreamingBuildId);
        Assert.Equal(" b16\r\n", Config.PersistBuildId);
        Assert.Equal(" b16\r\n", File.ReadAllText(path));
    }

    [Fact]
    public void Without_a_packaged_build_id_nothing_is_written()
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t);

        Assert.True(Config.InitVersions());

        Assert.Equal("", Config.StreamingBuildId);
        Assert.Equal("", Config.PersistBuildId);
        // File system entries include folders, so this also rules out an empty folder being
        // created.
        Assert.Empty(Directory.GetFileSystemEntries(t.PersistFolder));
    }

    [Fact]
    public void A_persistent_folder_that_refuses_the_seed_is_logged_and_the_boot_goes_on()
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t);
        t.WritePackage("build_info.txt", "b17");
        // A folder with content where the file should go makes the write fail on every system.
        t.WritePersist("build_info.txt/inside", "");

        Assert.True(Config.InitVersions());

        // The packaged id is in effect for this run even though it could not be stored.
        // File.Exists is false for a folder, so the next check holds while the blocking folder
        // stands.
        Assert.Equal("b17", Config.PersistBuildId);
        Assert.False(File.Exists(t.PersistPath("build_info.txt")));
        Assert.StartsWith("InitVersions can't write " + t.PersistPath("build_info.txt") + ": ", Assert.Single(t.Log.LinesAt(LogLevel.Error)));
    }

    /// <summary>
    /// The greatest length in bytes at which a record is still read: 1 &lt;&lt; 20 is 1,048,576.
    /// One byte more makes it damaged, and the rows below test both sides of that edge.
    /// </summary>
    private const int RECORD_BOUND = 1 << 20;

    public static TheoryData<string, int, string, string?> LongRecords => new()
    {
        // record, its length in bytes, the persistent version and build id read (null: the record's own text)
        { "version.txt", RECORD_BOUND, "1.0.4", "b17" },
        // Damaged: it holds no line, so it counts as missing.
        { "version.txt", RECORD_BOUND + 1, "0.0.0", "b17" },
        { "build_info.txt", RECORD_BOUND, "0.0.0", null },
        // Damaged: it vouches for no build, and it is not replaced by the packaged one.
        { "build_info.txt", RECORD_BOUND + 1, "0.0.0", "" },
    };

    [Theory]
    [MemberData(nameof(LongRecords))]
    public void A_record_longer_than_any_real_one_is_damaged_and_only_its_length_is_read(string record, int length, string persistVersion, string? persistBuildId)
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t);
        t.WritePackage("build_info.txt", "b17");
        // The tail "\n1.0.4" is 6 characters and all of the text is ASCII, so it takes exactly
        // length bytes: 1,048,570 + 6 = 1,048,576 at the bound. Its last line is a valid version,
        // so a reader that ignored the bound would return 1.0.4.
        var text = new string('#', length - 6) + "\n1.0.4";
        var path = t.WritePersist(record, text);

        Assert.True(Config.InitVersions());

        Assert.Equal(persistVersion, Config.PersistVersion);
        // In the version.txt rows no persistent build id exists, so the packaged b17 is seeded. In
        // the build_info.txt row at the bound the whole long text is the id.
        Assert.Equal(persistBuildId ?? text, Config.PersistBuildId);
        // InitVersions leaves the record on disk untouched, damaged or not. Clearing it is a later
        // step, shown in the next test.
        Assert.Equal(text, File.ReadAllText(path));
        var damaged = length > RECORD_BOUND;
        Assert.Equal(damaged ? [$"InitVersions can't read {path}: {length} bytes, more than any record holds"] : [], t.Log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void A_damaged_version_record_is_cleared_by_the_start_that_finds_it()
    {
        using var t = new TestPlayer();
        WriteUsablePackage(t, "1.0.0");
        WriteDownloadedContent(t);
        // The package has no build id of its own, so with this file gone both ids are empty and
        // the version record alone decides the outcome.
        File.Delete(t.PersistPath("build_info.txt"));
        // Its last line read as a version would be in effect on every start, and in no remote list.
        t.WritePersist("version.txt", "1.0.0\n" + new string('9', RECORD_BOUND));
        var boot = new IdleBoot();

        Assert.True(Config.InitVersions());
        // Must follow InitVersions: that call reads the damaged record as 0.0.0, and this one
        // drops the content and the record itself.
        boot.CheckCurrentVersion();

        // As a missing record: the package's version is current, and the content the record vouched for is gone.
        Assert.Equal("1.0.0", Config.CurrentVersion);
        Assert.False(Directory.Exists(t.PersistPath("GS")));
        Assert.False(File.Exists(t.PersistPath("version.txt")));
        // The first start logged the damage. Clearing the log shows that a second start finds
        // nothing left to complain about.
        t.Log.Clear();
        Assert.True(Config.InitVersions());
        Assert.Empty(t.Log.LinesAt(LogLevel.Error));
    }
}
