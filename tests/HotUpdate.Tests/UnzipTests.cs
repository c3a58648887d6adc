/*
 * Checks the two ways a patch archive is unpacked, and the staging of a native library that
 * follows one of them. DecompressInCo is a routine that reports progress and its outcome through
 * callbacks and, when it fails, leaves the files written so far. UnZipFile works in one call and
 * undoes its writes through UnzipRollback, whose journal lets a later unpack finish what a killed
 * process left. Archives are built under the test player's root, outside the target folder, so
 * that a snapshot of the surroundings reveals a stray write. Routines are driven by Run, which
 * ticks the current player; UseClock has to replace that player before the routine starts.
 */
using System.Collections;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using Engine;
using TestSupport;
using Vela.ZipLib.Tests;

namespace HotUpdate.Tests;

public class UnzipTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a case has its own player
    /// and folders, and Dispose ends them.
    /// </summary>
    private readonly TestPlayer m_Player = new();

    public void Dispose() => m_Player.Dispose();

    /// <summary>
    /// The folder is not created in advance. Several tests rely on this when they assert that
    /// nothing was unpacked, and those that need the folder create it themselves.
    /// </summary>
    private string Target => m_Player.PersistPath("target");

    // ---- DecompressInCo: progress and completion ----

    [Fact]
    public void Slow_unpack_reports_the_share_written_before_each_entry_and_never_1()
    {
        // The directory entry is placed first to show that it neither counts in the progress nor
        // creates a folder.
        var zip = MakeZip("ten.zip", TenFiles().Prepend(("dir/", "")).ToArray());
        // The stepping clock makes the unpack look slow, which is what brings a report before
        // every file. With the real clock the same archive reports nothing, as a test below shows.
        UseClock(new SteppingClock(0.25));
        var progress = new List<float>();
        var events = new List<string>();
        var frames = new List<long>();

        var routine = RoutineHost.Start(HotUpdateUtil.DecompressInCo(zip, Target, ok =>
        {
            events.Add("complete " + ok);
            frames.Add(GameTime.FrameCount);
        }, p =>
        {
            progress.Add(p);
            events.Add("progress");
            frames.Add(GameTime.FrameCount);
        }));
        // The limit on frames turns a routine that hangs into a failed assertion and not into an
        // endless test.
        for (var frame = 0; frame < 100 && !routine.IsDone; frame++)
            Player.Current.Tick();

        Assert.True(routine.IsDone);
        // The ten files have equal lengths, so before file i the share written is i/10: 0, 0.1 and
        // so on up to 0.9. The value 1 is not reported; completion has its own callback.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (float)i / 10), progress);
        Assert.Equal("complete True", events[^1]);
        // Each report costs exactly one frame, and the unpack goes on in the next one.
        Assert.Equal(Enumerable.Range(0, 11).Select(i => frames[0] + i), frames);
        Assert.All(TenFiles(), f => Assert.Equal(f.Content, File.ReadAllText(Target + "/" + f.Name)));
        Assert.False(Directory.Exists(Target + "/dir"));
        // The player goes on running frames after the routine ended.
        Player.Current.Tick();
    }

    [Fact]
    public void Without_a_progress_callback_the_whole_unpack_runs_in_the_first_step()
    {
        var zip = MakeZip("ten.zip", TenFiles().ToArray());
        bool? result = null;
        // Calling an iterator method runs none of its body, so the target folder must not exist
        // until the first MoveNext.
        var routine = HotUpdateUtil.DecompressInCo(zip, Target, ok => result = ok, null);
        Assert.False(Directory.Exists(Target));

        // The first step already does the entire unpack and calls back, yet it returns true
        // because the routine yields once more afterwards. The next step then ends it.
        Assert.True(routine.MoveNext());
        Assert.True(result);
        Assert.Equal(10, Directory.GetFiles(Target).Length);
        Assert.False(routine.MoveNext());
    }

    [Fact]
    public void A_fast_unpack_with_a_progress_callback_reports_nothing_and_ends_in_the_first_step()
    {
        var zip = MakeZip("ten.zip", TenFiles().ToArray());
        var progress = new List<float>();
        bool? result = null;
        var routine = HotUpdateUtil.DecompressInCo(zip, Target, ok => result = ok, progress.Add);

        // A progress callback alone does not spread the work over frames. Ten small files are done
        // before a report falls due, so the outcome is there after the first step.
        Assert.True(routine.MoveNext());
        Assert.True(result);
        Assert.Empty(progress);
        Assert.Equal(10, Directory.GetFiles(Target).Length);
    }

    [Fact]
    public void An_archive_without_file_entries_reports_no_progress_and_succeeds()
    {
        var zip = MakeZip("dirs.zip", ("a/", ""), ("a/b/", ""));
        // The clock would make a report due, but without files there is no share to work out. The
        // archive still counts as a success.
        UseClock(new SteppingClock(1));
        var progress = new List<float>();
        bool? result = null;

        Run(HotUpdateUtil.DecompressInCo(zip, Target, ok => result = ok, progress.Add));

        Assert.True(result);
        Assert.Empty(progress);
    }

    [Fact]
    public void Existing_files_are_overwritten()
    {
        // The old text is longer than the new one, so a file that was overwritten but not cut to
        // length would keep a tail and fail the comparison.
        m_Player.WritePersist("target/a.txt", "old and longer");
        var zip = MakeZip("a.zip", ("a.txt", "new"));
        bool? result = null;

        Run(HotUpdateUtil.DecompressInCo(zip, Target, ok => result = ok, null));

        Assert.True(result);
        Assert.Equal("new", File.ReadAllText(Target + "/a.txt"));
    }

    // ---- DecompressInCo: failures ----

    public static TheoryData<string> Unopenable() => new() { "missing", "text", "truncated" };

    /// <summary>
    /// The three kinds are no file at all, a file that is no archive, and an archive cut after 200
    /// bytes, which loses the directory stored at a zip's end. They share one outcome: a single
    /// error line, a false result and no target folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unopenable))]
    public void An_archive_that_cannot_be_opened_logs_and_completes_false(string kind)
    {
        var path = m_Player.PersistPath("Download/patch.zip");
        if (kind == "text")
            m_Player.WritePersist("Download/patch.zip", "<html>404</html>");
        else if (kind == "truncated")
            m_Player.WritePersist("Download/patch.zip", File.ReadAllBytes(MakeZip("whole.zip", TenFiles().ToArray()))[..200]);
        bool? result = null;

        Run(HotUpdateUtil.DecompressInCo(path, Target, ok => result = ok, _ => { }));

        Assert.False(result);
        var line = Assert.Single(m_Player.Log.LinesAt(LogLevel.Error));
        Assert.StartsWith("DecompressInCo" + path + " error:", line);
        // The prefix alone would not help anyone reading the log, so the failure's own message has
        // to follow it.
        Assert.True(line.Length > ("DecompressInCo" + path + " error:").Length, "the line carries the failure's message");
        Assert.False(Directory.Exists(Target));
    }

    /// <summary>
    /// Names that would leave the target folder: steps to the parent with either separator, also
    /// with blanks around the dots, absolute paths and drive letters. Backslashes and drive letters
    /// are refused too, even where the system would take them as ordinary characters of a file
    /// name. The "{root}" is replaced inside the tests, because the player's folder is not known
    /// when this static data is built.
    /// </summary>
    public static TheoryData<string> OutsideNames() => new()
    {
        "../x.txt",
        "a/../../x.txt",
        "a\\..\\x.txt",
        "..\\..\\x.txt",
        "a/ .. /x.txt",
        "/x.txt",
        "\\x.txt",
        "{root}/x.txt",
        "C:/x.txt",
        "c:x.txt",
    };

    [Theory]
    [MemberData(nameof(OutsideNames))]
    public void An_entry_leading_outside_the_target_fails_the_unpack_and_writes_nothing_outside(string name)
    {
        name = name.Replace("{root}", m_Player.Root);
        // The bad entry stands between two good ones, which shows both what was written before it
        // and that nothing is written after it.
        var zip = MakeZip("evil.zip", ("first.txt", "1"), (name, "escaped"), ("last.txt", "3"));
        Directory.CreateDirectory(Target);
        // Taken after the archive and the target folder were created, so that the only thing that
        // could change the second snapshot is the unpack itself.
        var before = Snapshot(m_Player.Root, except: Target);
        bool? result = null;

        Run(HotUpdateUtil.DecompressInCo(zip, Target, ok => result = ok, null));

        Assert.False(result);
        var line = Assert.Single(m_Player.Log.LinesAt(LogLevel.Error));
        Assert.Equal($"DecompressInCo{zip} error:entry '{name}' would be written outside the target folder", line);
        Assert.Equal(before, Snapshot(m_Player.Root, except: Target));
        // An absolute name could land at the root of the file system, which the snapshot does not
        // cover.
        Assert.False(File.Exists("/x.txt"));
        // The routine stops at the bad entry and does not roll back: first.txt stays and last.txt
        // is not written.
        Assert.Equal(["first.txt"], Directory.GetFileSystemEntries(Target).Select(Path.GetFileName));
    }

    /// <summary>
    /// Entries are looked up by name with case ignored and with a backslash read as a slash. Two
    /// entries that differ only in this way would both find the first one's content, so the second
    /// is refused.
    /// </summary>
    [Theory]
    [InlineData("A.txt", "a.txt")]
    [InlineData("a/b.txt", "a\\b.txt")]
    [InlineData("dir/x.txt", "DIR\\X.TXT")]
    public void A_second_entry_of_the_same_lookup_name_fails_instead_of_getting_the_first_ones_content(string first, string second)
    {
        var zip = MakeZip("case.zip", (first, "first"), (second, "second"));
        bool? result = null;

        Run(HotUpdateUtil.DecompressInCo(zip, Target, ok => result = ok, null));

        Assert.False(result);
        Assert.Equal($"DecompressInCo{zip} error:entry '{second}' has the name of an earlier entry (case ignored)", Assert.Single(m_Player.Log.LinesAt(LogLevel.Error)));
        Assert.Equal("first", File.ReadAllText(Target + "/" + first));
        // No file other than the first entry's own may hold its content; that would be the silent
        // mix-up which the refusal prevents.
        Assert.DoesNotContain(Directory.GetFiles(Target, "*", SearchOption.AllDirectories), f => f != Path.GetFullPath(Target + "/" + first) && File.ReadAllText(f) == "first");
    }

    [Fact]
    public void An_entry_that_the_export_cannot_find_fails_without_a_log_line_and_leaves_its_empty_file()
    {
        // The lookup reads '\' as '/', so "dir\x.txt" as stored is never found by its own name.
        var zip = MakeZip("slash.zip", ("a.txt", "A"), ("dir\\x.txt", "X"), ("c.txt", "C"));
        bool? result = null;

        Run(HotUpdateUtil.DecompressInCo(zip, Target, ok => result = ok, null));

        Assert.False(result);
        Assert.Empty(m_Player.Log.Lines);
        // The output file is created before the entry is looked up, so the failed lookup leaves it
        // behind with no content. Its backslash is part of the file name here.
        Assert.Equal("", File.ReadAllText(Target + "/dir\\x.txt"));
        Assert.False(File.Exists(Target + "/c.txt"));
    }

    [Fact]
    public void An_entry_that_cannot_be_read_fails_the_unpack()
    {
        var zip = MakeZip("bad.zip", ("a.txt", "fine"), ("b.txt", "damaged-content"), ("c.txt", "never"));
        // The content is stored uncompressed, so this text can be found in the archive and altered
        // without harm to the archive's structure.
        Damage(zip, "damaged-content");
        bool? result = null;

        Run(HotUpdateUtil.DecompressInCo(zip, Target, ok => result = ok, null));

        Assert.False(result);
        Assert.StartsWith($"DecompressInCo{zip} error:", Assert.Single(m_Player.Log.LinesAt(LogLevel.Error)));
        // The entry before the damaged one stays on disk and the one after it is not started;
        // nothing is asserted about b.txt itself.
        Assert.Equal("fine", File.ReadAllText(Target + "/a.txt"));
        Assert.False(File.Exists(Target + "/c.txt"));
    }

    [Fact]
    public void A_target_file_that_cannot_be_created_fails_the_unpack()
    {
        // A folder with the entry's name makes the creation of the file fail.
        Directory.CreateDirectory(Target + "/b.txt");
        var zip = MakeZip("a.zip", ("a.txt", "1"), ("b.txt", "2"), ("c.txt", "3"));
        bool? result = null;

        Run(HotUpdateUtil.DecompressInCo(zip, Target, ok => result = ok, null));

        Assert.False(result);
        Assert.StartsWith($"DecompressInCo{zip} error:", Assert.Single(m_Player.Log.LinesAt(LogLevel.Error)));
        Assert.True(File.Exists(Target + "/a.txt"));
        Assert.True(Directory.Exists(Target + "/b.txt"));
        Assert.False(File.Exists(Target + "/c.txt"));
    }

    // ---- UnZipFile ----

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void UnZipFile_writes_every_file_and_flags_a_patch_directory(bool patchDirectory, bool flagBefore, bool flagAfter)
    {
        // A file below patch/ does not make a patch directory. The flag needs a directory entry of
        // its own, and its case is ignored, as PATCH/ shows.
        var entries = new List<(string, string)> { ("a.txt", "A"), ("patch/lib/x.so", "X"), ("empty/", "") };
        if (patchDirectory)
            entries.Insert(1, ("PATCH/", ""));
        using var zip = new Vela.ZipLib.ZipFile(MakeZip("p.zip", entries.ToArray()));
        // The flag is passed by reference so that several archives can share it: an archive
        // without a patch directory leaves an earlier true as it was, which the third case checks.
        var needHotUpdate = flagBefore;

        Assert.True(HotUpdateUtil.UnZipFile(zip, Target, ref needHotUpdate));

        Assert.Equal(flagAfter, needHotUpdate);
        Assert.Equal("A", File.ReadAllText(Target + "/a.txt"));
        Assert.Equal("X", File.ReadAllText(Target + "/patch/lib/x.so"));
        Assert.Empty(m_Player.Log.Lines);
    }

    [Fact]
    public void UnZipFile_with_an_unreadable_entry_removes_what_it_wrote_and_puts_earlier_files_back()
    {
        var entries = TenFiles().ToList();
        // The insertion shifts the later files by one, so entries[6] is f05.txt; with the repeated
        // f00.txt there are twelve entries in total.
        entries.Insert(3, ("sub/", ""));
        // A name that comes twice: undone in the wrong order, the first copy would stay.
        entries.Add(("f00.txt", "f00 again"));
        var zip = MakeZip("ten.zip", entries.ToArray());
        Damage(zip, entries[6].Content);
        // The installed version's files: one before the bad entry, the bad entry's own, one after it.
        m_Player.WritePersist("target/f00.txt", "was here before");
        m_Player.WritePersist("target/" + entries[6].Name, "older " + entries[6].Name);
        m_Player.WritePersist("target/f09.txt", "older f09");
        using var archive = new Vela.ZipLib.ZipFile(zip);
        var needHotUpdate = true;

        Assert.False(HotUpdateUtil.UnZipFile(archive, Target, ref needHotUpdate));

        // A failed unpack leaves the caller's flag as it was passed in.
        Assert.True(needHotUpdate);
        var warnings = m_Player.Log.LinesAt(LogLevel.Warning);
        // Two warnings give the reasons, for the damaged entry and for the repeated name, and
        // twelve more name the entries being undone: 2 + 12 = 14. The second reason concerns the
        // last entry, so UnZipFile goes on after a bad entry, unlike the routine.
        Assert.Equal(14, warnings.Count);
        Assert.Contains(entries[6].Name, warnings[0]);
        Assert.Equal("entry 'f00.txt' has the name of an earlier entry (case ignored)", warnings[1]);
        // The list follows the archive's order and includes the directory entry and the entries
        // that failed.
        Assert.Equal(entries.Select(e => "解压失败,删除文件:" + e.Name), warnings.Skip(2));
        // Exactly the three earlier files remain, with their old text. Reading a folder as text
        // would throw, so the check also proves that neither sub nor the roll-back's own folder is
        // left.
        Assert.Equal(
            ["f00.txt=was here before", $"{entries[6].Name}=older {entries[6].Name}", "f09.txt=older f09"],
            Directory.GetFileSystemEntries(Target, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
                .Select(f => Path.GetFileName(f) + "=" + File.ReadAllText(f)));
    }

    [Fact]
    public void UnZipFile_with_a_target_file_that_cannot_be_created_rolls_back()
    {
        m_Player.WritePersist("target/a.txt", "old a");
        Directory.CreateDirectory(Target + "/b.txt");
        var zip = MakeZip("a.zip", ("a.txt", "1"), ("b.txt", "2"), ("c.txt", "3"));
        using var archive = new Vela.ZipLib.ZipFile(zip);
        var needHotUpdate = false;

        Assert.False(HotUpdateUtil.UnZipFile(archive, Target, ref needHotUpdate));

        // One warning for the file that could not be created, and one for each of the three
        // entries undone.
        Assert.Equal(4, m_Player.Log.LinesAt(LogLevel.Warning).Count);
        Assert.Equal("old a", File.ReadAllText(Target + "/a.txt"));
        // The folder stood there before the unpack, so undoing b.txt must not remove it.
        Assert.True(Directory.Exists(Target + "/b.txt"));
        Assert.False(File.Exists(Target + "/c.txt"));
        // Counts the restored file and the folder, so no roll-back folder may remain beside them.
        Assert.Equal(2, Directory.GetFileSystemEntries(Target).Length);
    }

    [Fact]
    public void UnZipFile_keeps_no_copy_of_the_replaced_files_after_a_successful_unpack()
    {
        m_Player.WritePersist("target/a.txt", "old a");
        m_Player.WritePersist("target/b.txt", "old b");
        var zip = MakeZip("a.zip", ("a.txt", "new a"), ("b.txt", "new b"));
        using var archive = new Vela.ZipLib.ZipFile(zip);
        var needHotUpdate = false;

        Assert.True(HotUpdateUtil.UnZipFile(archive, Target, ref needHotUpdate));

        // The complete listing is compared, so a forgotten folder with the moved-aside files would
        // show up here.
        Assert.Equal([Target + "/a.txt", Target + "/b.txt"], Directory.GetFileSystemEntries(Target).Select(f => f.Replace('\\', '/')).Order());
        Assert.Equal("new a", File.ReadAllText(Target + "/a.txt"));
        Assert.Equal("new b", File.ReadAllText(Target + "/b.txt"));
    }

    [Theory]
    [MemberData(nameof(OutsideNames))]
    public void UnZipFile_refuses_an_entry_leading_outside_and_rolls_back_only_inside(string name)
    {
        name = name.Replace("{root}", m_Player.Root);
        // This is the place that ../x.txt leads to from the target. Neither the write nor the
        // deletions of the roll-back may reach it.
        m_Player.WritePersist("x.txt", "must survive");
        var zip = MakeZip("evil.zip", ("first.txt", "1"), (name, "escaped"), ("last.txt", "3"));
        Directory.CreateDirectory(Target);
        var before = Snapshot(m_Player.Root, except: Target);
        using var archive = new Vela.ZipLib.ZipFile(zip);
        var needHotUpdate = false;

        Assert.False(HotUpdateUtil.UnZipFile(archive, Target, ref needHotUpdate));

        Assert.Equal(before, Snapshot(m_Player.Root, except: Target));
        // The reason is logged before the lines about undone entries, hence the first warning.
        Assert.Equal($"entry '{name}' would be written outside the target folder", m_Player.Log.LinesAt(LogLevel.Warning)[0]);
        // The entry before the refused one is removed again, whereas the routine leaves it.
        Assert.Empty(Directory.GetFiles(Target, "*", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_entry_with_an_empty_name_fails_and_leaves_the_target_a_folder(bool coroutine)
    {
        var zip = m_Player.Root + "/empty-name.zip";
        // The platform's own ZipArchive refuses to create an entry with an empty name, so another
        // library writes this archive.
        using (var file = File.Create(zip))
            Archives.WriteWithSharpZipLib(file, [("", "nameless"u8.ToArray()), ("b.txt", "B"u8.ToArray())], stored: true);

        Assert.False(Unpack(coroutine, zip));

        // The routine logs one error; UnZipFile logs the reason first and then its roll-back
        // lines, all as warnings.
        var line = coroutine ? Assert.Single(m_Player.Log.LinesAt(LogLevel.Error)) : m_Player.Log.LinesAt(LogLevel.Warning)[0];
        Assert.EndsWith("an entry has an empty name", line);
        // An empty name joined to the target gives the target itself, so the entry would otherwise
        // become a file where the folder belongs.
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void UnZipFile_refuses_a_second_entry_whose_stored_name_decodes_to_the_same_text()
    {
        // Without the UTF-8 flag "\u00c3\u00a9" in Latin-1 is "\u00e9" in UTF-8, and a lone "\u00e9" byte
        // is neither UTF-8 nor GBK, so it reads as Latin-1 "\u00e9" too.
        var zip = m_Player.Root + "/legacy.zip";
        // Latin-1 writes one byte per character, which puts the byte sequences C3 A9 and E9 into
        // the archive as the two stored names, without the UTF-8 flag.
        using (var archive = new ZipArchive(File.Create(zip), ZipArchiveMode.Create, leaveOpen: false, Encoding.Latin1))
        {
            foreach (var (name, content) in new[] { ("\u00c3\u00a9.txt", "e acute in UTF-8"), ("\u00e9.txt", "e acute in Latin-1") })
            {
                using var stream = archive.CreateEntry(name).Open();
                stream.Write(Encoding.UTF8.GetBytes(content));
            }
        }

        // The names differ as stored bytes and become equal only once decoded, so the check for
        // repeated names has to work on the decoded text.
        Assert.False(Unpack(coroutine: false, zip));

        Assert.Equal("entry '\u00e9.txt' has the name of an earlier entry (case ignored)", m_Player.Log.LinesAt(LogLevel.Warning)[0]);
        // The first of the two was written and then undone along with the refused one.
        Assert.Empty(Directory.GetFiles(Target));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Names_a_Chinese_Windows_tool_stored_in_GBK_unpack_to_their_own_files(bool coroutine)
    {
        // Stored without the UTF-8 flag, as such tools write them; read as UTF-8 both were one name.
        var gbk = CodePagesEncodingProvider.Instance.GetEncoding(936)!;
        var zip = m_Player.Root + "/gbk.zip";
        // The names go in as raw GBK bytes while the contents are UTF-8, and each content repeats
        // its name, so a mixed-up pair would be noticed.
        File.WriteAllBytes(zip, ZipBytes.Stored(new[] { "GS/公告.txt", "GS/更新.txt" }.Select(n => (gbk.GetBytes(n), Encoding.UTF8.GetBytes("text of " + n)))));

        Assert.True(Unpack(coroutine, zip));

        Assert.Equal("text of GS/公告.txt", File.ReadAllText(Target + "/GS/公告.txt"));
        Assert.Equal("text of GS/更新.txt", File.ReadAllText(Target + "/GS/更新.txt"));
        Assert.Empty(m_Player.Log.Lines);
    }

    [Fact]
    public void A_stopped_unpack_routine_closes_its_archive()
    {
        var zip = MakeZip("ten.zip", TenFiles().ToArray());
        // The slow clock makes the routine wait at a progress report while the archive is still
        // open. Without that it would be finished before it could be stopped.
        UseClock(new SteppingClock(0.25));
        bool? result = null;
        var routine = RoutineHost.Start(HotUpdateUtil.DecompressInCo(zip, Target, ok => result = ok, _ => { }));
        Assert.False(routine.IsDone);
        Assert.Contains(zip, OpenFiles());

        // Stopping has to release the archive at once; an open handle would otherwise outlive the
        // routine.
        routine.Owner.StopRoutine(routine);

        Assert.DoesNotContain(zip, OpenFiles());
        // A stopped unpack calls no completion, neither with true nor with false.
        Assert.Null(result);
    }

    // ---- UnZipFile roll-back across a kill ----

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void The_roll_back_of_a_killed_unpack_is_finished_by_the_next_unpack(int filesWritten, bool recordCutShort)
    {
        // Files a.txt and c.txt exist beforehand and b.txt does not, so the roll-back has to
        // restore two files and delete one.
        m_Player.WritePersist("target/a.txt", "old a");
        m_Player.WritePersist("target/c.txt", "old c");
        // No path begins with a NUL character, so this exception leaves nothing out of the
        // snapshot.
        var before = Snapshot(Target, except: "\0");
        // What a process killed during an unpack of a.txt, b.txt and c.txt leaves behind.
        var killed = new UnzipRollback(Target);
        foreach (var name in new[] { "a.txt", "b.txt", "c.txt" }.Take(filesWritten))
        {
            // The earlier file is recorded and moved aside before the new one is written, the same
            // order an unpack must keep. A kill between the two steps then loses nothing.
            killed.BeforeWrite(name);
            File.WriteAllText(Target + "/" + name, "half-written " + name);
        }
        // Dispose without Commit or Undo closes the journal and leaves it in place, which is the
        // state a killed process leaves.
        killed.Dispose();
        // Adds the start of a record for c.txt that breaks off inside its JSON. That file was not
        // touched yet, so the torn record has to be ignored and the complete ones before it
        // undone.
        if (recordCutShort)
            File.AppendAllText(Assert.Single(Directory.GetDirectories(Target)) + "/journal", "{\"File\":\"" + Target + "/c.t");

        using var archive = new Vela.ZipLib.ZipFile(MakeZip("other.zip", ("d.txt", "D")));
        var needHotUpdate = false;
        // Any later unpack into the same folder finishes the roll-back first, even one of an
        // unrelated archive.
        Assert.True(HotUpdateUtil.UnZipFile(archive, Target, ref needHotUpdate));

        // Removes what the second unpack added, so that the remaining state can be compared with
        // the one before the kill.
        File.Delete(Target + "/d.txt");
        Assert.Equal(before, Snapshot(Target, except: "\0"));
        Assert.Empty(m_Player.Log.Lines);
    }

    [Fact]
    public void A_journal_of_an_earlier_version_with_absolute_paths_inside_the_folder_is_still_rolled_back()
    {
        // The copies are numbered files inside the roll-back folder. A journal line names the
        // written file and its copy, or null where there was no earlier file.
        m_Player.WritePersist("target/.unzip-rollback-old/0", "old a");
        m_Player.WritePersist("target/a.txt", "half-written a");
        m_Player.WritePersist("target/b.txt", "half-written b");
        var full = Path.GetFullPath(Target);
        m_Player.WritePersist("target/.unzip-rollback-old/journal",
            $"{{\"File\":\"{Target}/a.txt\",\"Earlier\":\"{full}/.unzip-rollback-old/0\"}}\n{{\"File\":\"{Target}/b.txt\",\"Earlier\":null}}\n");

        UnzipRollback.FinishLeftOvers(Target);

        // File a.txt has its old text back, b.txt is deleted because it had no earlier version,
        // and the roll-back folder is gone.
        Assert.Equal(["a.txt=old a"], Directory.GetFileSystemEntries(Target).Select(f => Path.GetFileName(f) + "=" + File.ReadAllText(f)));
        Assert.Empty(m_Player.Log.Lines);
    }

    [Theory]
    // Whole records that are no JSON, as a storage that lost its last writes can leave.
    [InlineData(true, false)]
    [InlineData(false, false)]
    // Gigabytes planted behind the real record (a sparse file, so cheap): only a bounded part is read.
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void An_unreadable_journal_of_a_killed_unpack_is_kept_and_does_not_stop_later_unpacks(bool coroutine, bool overLong)
    {
        m_Player.WritePersist("target/a.txt", "old a");
        var killed = new UnzipRollback(Target);
        // Moves a.txt aside into the roll-back folder as file 0, with nothing written in its
        // place.
        killed.BeforeWrite("a.txt");
        killed.Dispose();
        var folder = Assert.Single(Directory.GetDirectories(Target));
        if (overLong)
        {
            using var journal = new FileStream(folder + "/journal", FileMode.Open, FileAccess.Write);
            // Extends the journal to 3 GiB without writing the data. The L is required, since 3 <<
            // 30 does not fit an int.
            journal.SetLength(3L << 30);
        }
        else
            File.WriteAllText(folder + "/journal", "\0\0\0\0\n");

        // Two unpacks in a row show that the kept journal blocks neither the next one nor those
        // after it.
        Assert.True(Unpack(coroutine, MakeZip("b.zip", ("b.txt", "B"))));
        Assert.True(Unpack(coroutine, MakeZip("c.zip", ("c.txt", "C"))));

        Assert.Equal("B", File.ReadAllText(Target + "/b.txt"));
        Assert.Equal("C", File.ReadAllText(Target + "/c.txt"));
        // The moved-aside file stays where a person can still find it.
        Assert.Equal("old a", File.ReadAllText(folder + "/0"));
        // One warning per unpack: the folder stays, so it is met and reported again the second
        // time.
        Assert.Equal(2, m_Player.Log.LinesAt(LogLevel.Warning).Count);
    }

    [Fact]
    public void A_committed_unpack_whose_clean_up_was_killed_stays_and_its_copies_go()
    {
        m_Player.WritePersist("target/a.txt", "old a");
        var rollback = new UnzipRollback(Target);
        rollback.BeforeWrite("a.txt");
        File.WriteAllText(Target + "/a.txt", "new a");
        var folder = Assert.Single(Directory.GetDirectories(Target));
        rollback.Dispose();
        // Removing the journal is what marks an unpack as committed. A roll-back folder without
        // one holds just outdated copies, which may be deleted and must not be put back.
        File.Delete(folder + "/journal");

        // Both callbacks may be null. The left-over folder is dealt with by the routine as well,
        // not by UnZipFile alone.
        Run(HotUpdateUtil.DecompressInCo(MakeZip("b.zip", ("b.txt", "B")), Target, null, null));

        Assert.Equal(["a.txt=new a", "b.txt=B"], Directory.GetFileSystemEntries(Target).Order(StringComparer.Ordinal).Select(f => Path.GetFileName(f) + "=" + File.ReadAllText(f)));
    }

    [Fact]
    public void A_failing_clean_up_does_not_turn_a_committed_unpack_into_a_failure()
    {
        m_Player.WritePersist("target/a.txt", "old a");
        using var rollback = new UnzipRollback(Target);
        rollback.BeforeWrite("a.txt");
        File.WriteAllText(Target + "/a.txt", "new a");
        // Takes the roll-back folder away beforehand, so that the clean-up inside Commit fails.
        Directory.Delete(Assert.Single(Directory.GetDirectories(Target)), true);

        // The new files are in place by now, so Commit must not throw; the failed clean-up shows
        // up as a single warning.
        rollback.Commit();

        Assert.Equal("new a", File.ReadAllText(Target + "/a.txt"));
        Assert.Single(m_Player.Log.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void Undo_restores_every_file_it_can_and_leaves_the_rest_for_the_next_unpack()
    {
        m_Player.WritePersist("target/a.txt", "old a");
        m_Player.WritePersist("target/b.txt", "old b");
        var rollback = new UnzipRollback(Target);
        rollback.BeforeWrite("a.txt");
        File.WriteAllText(Target + "/a.txt", "new a");
        rollback.BeforeWrite("b.txt");
        // Something that cannot be deleted where b.txt goes back.
        Directory.CreateDirectory(Target + "/b.txt/in-the-way");

        // A failure on one file must not stop the others: a.txt comes back although b.txt cannot.
        rollback.Undo();

        Assert.Equal("old a", File.ReadAllText(Target + "/a.txt"));
        Assert.Single(m_Player.Log.LinesAt(LogLevel.Warning));
        Directory.Delete(Target + "/b.txt", true);
        // The record of the failed step was kept, so once the obstacle is gone a later pass
        // restores b.txt and removes the roll-back folder.
        UnzipRollback.FinishLeftOvers(Target);
        Assert.Equal(["a.txt=old a", "b.txt=old b"], Directory.GetFileSystemEntries(Target).Order(StringComparer.Ordinal).Select(f => Path.GetFileName(f) + "=" + File.ReadAllText(f)));
    }

    // ---- DecompressFile and the native library ----

    [Fact]
    public void DecompressFile_stages_the_native_library_of_a_patch_directory()
    {
        m_Player.WritePersist("gamecore/old.bin", "old");
        // A library staged earlier and not yet taken over has to be replaced by the new one.
        m_Player.WritePersist("patch/libgamecore.so.new", "stale");
        // The archive holds the library for two architectures. The one for arm64-v8a is staged, as
        // the logged architecture says, and the differing texts show which was taken.
        var zip = MakeZip("lib.zip", ("patch/", ""), ("patch/lib/arm64-v8a/libgamecore.so", "ELF new"), ("patch/lib/armeabi-v7a/libgamecore.so", "ELF 32"));
        (bool, bool)? result = null;

        HotUpdateUtil.DecompressFile(zip, (unzipped, patched) => result = (unzipped, patched));

        // The first value tells whether the archive was unpacked, the second whether it had a
        // patch directory.
        Assert.Equal((true, true), result);
        Assert.Equal("ELF new", File.ReadAllText(m_Player.PersistPath("patch/libgamecore.so.new")));
        // The unpacked lib folder is removed after the staging, and the old gamecore folder goes
        // with it.
        Assert.False(Directory.Exists(m_Player.PersistPath("patch/lib")));
        Assert.False(Directory.Exists(m_Player.PersistPath("gamecore")));
        Assert.Equal(["Current Arch:arm64-v8a", "Hot update lib finish"], m_Player.Log.LinesAt(LogLevel.Info));
    }

    [Fact]
    public void DecompressFile_without_a_patch_directory_entry_stages_nothing()
    {
        m_Player.WritePersist("gamecore/old.bin", "old");
        // The library is present but the entry "patch/" is missing, so it is unpacked like any
        // other file and gamecore stays.
        var zip = MakeZip("lib.zip", ("patch/lib/arm64-v8a/libgamecore.so", "ELF new"));
        (bool, bool)? result = null;

        HotUpdateUtil.DecompressFile(zip, (unzipped, patched) => result = (unzipped, patched));

        Assert.Equal((true, false), result);
        Assert.True(File.Exists(m_Player.PersistPath("patch/lib/arm64-v8a/libgamecore.so")));
        Assert.False(File.Exists(m_Player.PersistPath("patch/libgamecore.so.new")));
        Assert.True(Directory.Exists(m_Player.PersistPath("gamecore")));
        Assert.Empty(m_Player.Log.Lines);
    }

    [Fact]
    public void DecompressFile_with_a_patch_folder_but_no_library_still_clears_gamecore()
    {
        m_Player.WritePersist("gamecore/old.bin", "old");
        var zip = MakeZip("lib.zip", ("patch/", ""), ("patch/readme.txt", "no library"));
        (bool, bool)? result = null;

        HotUpdateUtil.DecompressFile(zip, (unzipped, patched) => result = (unzipped, patched));

        // The second value is true although no library was staged: the directory entry decides,
        // not the library.
        Assert.Equal((true, true), result);
        Assert.False(File.Exists(m_Player.PersistPath("patch/libgamecore.so.new")));
        Assert.False(Directory.Exists(m_Player.PersistPath("gamecore")));
        Assert.Equal(["Current Arch:arm64-v8a", "Hot update lib finish"], m_Player.Log.LinesAt(LogLevel.Info));
    }

    [Fact]
    public void DecompressFile_of_a_missing_archive_throws_without_calling_back()
    {
        var called = false;
        // The exception reaches the caller directly, unlike in DecompressInCo, which logs the
        // failure and completes with false. Callers must not wait for the callback in this case.
        Assert.Throws<FileNotFoundException>(() => HotUpdateUtil.DecompressFile(m_Player.PersistPath("none.zip"), (_, _) => called = true));
        Assert.False(called);
    }

    // ---- archives of other writers ----

    [Theory]
    [MemberData(nameof(Archives.ManagedWriters), MemberType = typeof(Archives))]
    public void Both_unpackers_write_every_file_of_a_managed_writers_archive(ZipWriter writer, bool stored, bool explicitDirectories)
        => AssertSampleUnpacks(writer, stored, explicitDirectories);

    [InfoZipTheory]
    [MemberData(nameof(Archives.InfoZipWriters), MemberType = typeof(Archives))]
    public void Both_unpackers_write_every_file_of_an_InfoZip_archive(ZipWriter writer, bool stored, bool explicitDirectories)
        => AssertSampleUnpacks(writer, stored, explicitDirectories);

    /// <summary>
    /// The cases alter a recorded size, compressed size or checksum while the data stays intact.
    /// With centralOnly the change is made in the archive's central directory alone, so that it
    /// contradicts the entry's local header.
    /// </summary>
    [Theory]
    [InlineData(true, ZipBytes.Field.Size, 5, true)]
    [InlineData(true, ZipBytes.Field.CompressedSize, -5, true)]
    [InlineData(false, ZipBytes.Field.Size, 5, false)]
    [InlineData(false, ZipBytes.Field.Size, -5, false)]
    [InlineData(false, ZipBytes.Field.Crc, 1, false)]
    public void An_archive_whose_recorded_facts_lie_fails_both_unpackers(bool stored, ZipBytes.Field field, int change, bool centralOnly)
    {
        var buffer = new MemoryStream();
        // The first entry has 200 times 14, that is 2,800 bytes, so a change of 5 to its size
        // records 2,805.
        Archives.WriteWithSystemIO(buffer, [("a.txt", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("patch content ", 200)))), ("b.txt", "second"u8.ToArray())], stored);
        var bytes = buffer.ToArray();
        ZipBytes.Set(bytes, field, (uint)(ZipBytes.Get(bytes, field) + change), centralOnly);
        var zip = m_Player.Root + "/lies.zip";
        File.WriteAllBytes(zip, bytes);
        bool? result = null;

        // The two unpackers get folders of their own, because the routine may leave files that
        // would blur the check of the other one.
        Run(HotUpdateUtil.DecompressInCo(zip, Target + "/co", ok => result = ok, null));

        Assert.False(result);
        Assert.StartsWith($"DecompressInCo{zip} error:", Assert.Single(m_Player.Log.LinesAt(LogLevel.Error)));
        Assert.False(File.Exists(Target + "/co/b.txt"));

        using var archive = new Vela.ZipLib.ZipFile(zip);
        var needHotUpdate = false;
        Assert.False(HotUpdateUtil.UnZipFile(archive, Target + "/sync", ref needHotUpdate));
        // The skipped first warning is the reason. The rest shows that b.txt was handled and
        // undone as well, although only the first entry was at fault.
        Assert.Equal(["解压失败,删除文件:a.txt", "解压失败,删除文件:b.txt"], m_Player.Log.LinesAt(LogLevel.Warning).Skip(1));
        Assert.Empty(Directory.GetFiles(Target + "/sync"));
    }

    // ---- links inside the target folder ----

    public enum LinkKind
    {
        /// <summary>target/sub is a symbolic link to a folder outside.</summary>
        Folder,
        /// <summary>target/x.txt is a symbolic link to a file outside.</summary>
        File,
        /// <summary>target/x.txt is a second name (hard link) of a file outside.</summary>
        HardLink,
    }

    /// <summary>
    /// Pairs both unpackers with every kind of link, two times three, so a kind added to the enum
    /// is covered without a change here.
    /// </summary>
    public static TheoryData<bool, LinkKind> LinkCases()
    {
        var rows = new TheoryData<bool, LinkKind>();
        foreach (var coroutine in new[] { true, false })
            foreach (var kind in Enum.GetValues<LinkKind>())
                rows.Add(coroutine, kind);
        return rows;
    }

    [Theory]
    [MemberData(nameof(LinkCases))]
    public void An_existing_link_in_the_target_is_never_written_through(bool coroutine, LinkKind kind)
    {
        // Lies beside the persistent folder under the same root and thus outside the target, where
        // a write through a link would end up.
        var outside = m_Player.Root + "/outside";
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(Target);
        File.WriteAllText(outside + "/x.txt", "outside content");
        switch (kind)
        {
            case LinkKind.Folder: Directory.CreateSymbolicLink(Target + "/sub", outside); break;
            case LinkKind.File: File.CreateSymbolicLink(Target + "/x.txt", outside + "/x.txt"); break;
            default: HardLink(outside + "/x.txt", Target + "/x.txt"); break;
        }
        // For the linked folder the entry goes through the link; for the other two kinds the link
        // itself bears the entry's name.
        var name = kind == LinkKind.Folder ? "sub/x.txt" : "x.txt";
        var zip = MakeZip("link.zip", ("a.txt", "A"), (name, "from the archive"));

        var ok = Unpack(coroutine, zip);

        Assert.Equal("outside content", File.ReadAllText(outside + "/x.txt"));
        // Besides the unchanged content, no additional file may have appeared behind the folder
        // link.
        Assert.Equal(["x.txt"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
        // A link in the middle of the path cannot be replaced without moving the entry elsewhere,
        // so the entry is refused. A link at the end is simply a file to replace.
        if (kind == LinkKind.Folder)
        {
            Assert.False(ok);
            var line = coroutine ? m_Player.Log.LinesAt(LogLevel.Error)[0] : m_Player.Log.LinesAt(LogLevel.Warning)[0];
            Assert.EndsWith($"entry 'sub/x.txt' would be written through the link '{Target}/sub'", line);
        }
        else
        {
            // The link itself is replaced by the entry's file.
            Assert.True(ok);
            // A hard link has no link target before or after, so for that kind the proof is the
            // unchanged outside file checked above.
            Assert.Null(new FileInfo(Target + "/x.txt").LinkTarget);
            Assert.Equal("from the archive", File.ReadAllText(Target + "/x.txt"));
        }
    }

    [Fact]
    public void UnZipFile_roll_back_puts_a_replaced_link_back_without_touching_its_target()
    {
        var outside = m_Player.Root + "/outside";
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(Target);
        File.WriteAllText(outside + "/x.txt", "outside content");
        File.CreateSymbolicLink(Target + "/x.txt", outside + "/x.txt");
        var zip = MakeZip("link.zip", ("x.txt", "from the archive"), ("bad.txt", "damaged-content"));
        // The damaged second entry fails the unpack after the link has been replaced, which forces
        // the roll-back.
        Damage(zip, "damaged-content");

        Assert.False(Unpack(coroutine: false, zip));

        // The link has to return as a link with its old target; a restored plain copy of the
        // content would give null here.
        Assert.Equal(outside + "/x.txt", new FileInfo(Target + "/x.txt").LinkTarget);
        Assert.Equal("outside content", File.ReadAllText(outside + "/x.txt"));
    }

    // ---- helpers ----

    private void AssertSampleUnpacks(ZipWriter writer, bool stored, bool explicitDirectories)
    {
        var zip = m_Player.Root + "/sample.zip";
        Archives.WriteSample(writer, zip, stored, explicitDirectories);
        bool? result = null;

        // A progress callback is passed, though this test checks only the outcome and the files.
        Run(HotUpdateUtil.DecompressInCo(zip, Target + "/co", ok => result = ok, _ => { }));
        using (var archive = new Vela.ZipLib.ZipFile(zip))
        {
            var needHotUpdate = false;
            Assert.True(HotUpdateUtil.UnZipFile(archive, Target + "/sync", ref needHotUpdate));
        }

        Assert.True(result);
        Assert.Empty(m_Player.Log.Lines);
        foreach (var folder in new[] { Target + "/co", Target + "/sync" })
        {
            // Separators are brought to slashes because the sample's keys use them. Comparing the
            // complete sorted lists finds missing files as well as extra ones.
            var written = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'));
            Assert.Equal(Archives.SampleFiles.Keys.Order(), written.Order());
            Assert.All(Archives.SampleFiles, file => Assert.Equal(file.Value, File.ReadAllBytes(folder + "/" + file.Key)));
        }
    }

    /// <summary>Unpacks into <see cref="Target"/> with DecompressInCo or with UnZipFile; the outcome.</summary>
    private bool Unpack(bool coroutine, string zip)
    {
        if (!coroutine)
        {
            using var archive = new Vela.ZipLib.ZipFile(zip);
            var needHotUpdate = false;
            return HotUpdateUtil.UnZipFile(archive, Target, ref needHotUpdate);
        }
        bool? result = null;
        Run(HotUpdateUtil.DecompressInCo(zip, Target, ok => result = ok, null));
        // Throws if the routine ended without calling back, so a lost completion fails the test
        // and is not taken for false.
        return result!.Value;
    }

    /// <summary>The files this process holds open.</summary>
    private static List<string> OpenFiles()
        => Directory.GetFileSystemEntries("/proc/self/fd").Select(fd => new FileInfo(fd).LinkTarget ?? "").ToList();

    /// <summary>
    /// SetLastError makes the runtime keep errno after the call; without it the message below could
    /// not give the cause.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int link(string existing, string newName);

    private static void HardLink(string existing, string newName)
    {
        // The C function returns 0 on success and -1 on failure.
        if (link(existing, newName) != 0)
            throw new IOException($"link {existing} {newName} failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>
    /// The contents differ by number and letter but have equal lengths: file 3 is "content of file
    /// 3 " followed by twenty times d. This lets Damage find one particular entry and keeps the
    /// progress shares even.
    /// </summary>
    private static IEnumerable<(string Name, string Content)> TenFiles()
        => Enumerable.Range(0, 10).Select(i => ($"f{i:D2}.txt", $"content of file {i} " + new string((char)('a' + i), 20)));

    /// <summary>An archive of stored entries (content readable in the file) under the test's root.</summary>
    private string MakeZip(string name, params (string Name, string Content)[] entries)
    {
        var path = m_Player.Root + "/" + name;
        // Create mode refuses an existing file, so a name can be used once per test. The archive's
        // directory is written on disposal, which happens before the caller receives the path.
        using var archive = System.IO.Compression.ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entryName, content) in entries)
        {
            // The stream is closed at the end of each round, as ZipArchive in create mode allows
            // one open entry at a time. A name ending in a slash with empty content makes a
            // directory entry.
            using var stream = archive.CreateEntry(entryName, CompressionLevel.NoCompression).Open();
            stream.Write(Encoding.UTF8.GetBytes(content));
        }
        return path;
    }

    /// <summary>Changes a byte of a stored entry's data so that it no longer matches its CRC.</summary>
    private static void Damage(string zip, string content)
    {
        var bytes = File.ReadAllBytes(zip);
        // Finds the first occurrence, which needs a stored entry with a content that is unique in
        // the archive. If the text is absent, the index is -1 and the next statement throws.
        var at = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(content));
        // Flips a single bit, for instance 'd' (0x64) to 'D' (0x44), so the length stays right and
        // just the checksum fails.
        bytes[at] ^= 0x20;
        File.WriteAllBytes(zip, bytes);
    }

    /// <summary>
    /// The new player takes over the same options and becomes the current one with the given clock.
    /// Call it before starting a routine, since the tests tick whichever player is current.
    /// </summary>
    private void UseClock(Clock clock) => new Player(m_Player.Options, clock).MakeCurrent();

    /// <summary>Runs frames of the current player, which <see cref="UseClock"/> may have replaced, until the routine ends.</summary>
    private static void Run(IEnumerator routine)
    {
        // A routine that is still running after 1,000 frames fails the test with a message, so a
        // hang cannot block the run.
        var running = RoutineHost.Start(routine);
        for (var frame = 0; frame < 1000 && !running.IsDone; frame++)
            Player.Current.Tick();
        Assert.True(running.IsDone, "the unpack routine ended");
    }

    private static SortedDictionary<string, string> Snapshot(string root, string except)
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories))
        {
            // The exception is compared as a path prefix, so a folder's own entry is left out
            // together with everything below it.
            if (entry.StartsWith(except, StringComparison.Ordinal))
                continue;
            // Files are kept as Base64 of their bytes. The mark for folders contains characters
            // that Base64 does not use, so a folder cannot be mistaken for a file's content.
            all[entry] = File.Exists(entry) ? Convert.ToBase64String(File.ReadAllBytes(entry)) : "<dir>";
        }
        return all;
    }
}
