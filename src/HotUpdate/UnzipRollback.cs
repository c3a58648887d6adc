using System.Globalization;
using System.Text.Json;
using Engine;

namespace HotUpdate;

/// <summary>
/// The files one unpack writes, in order. A file that was there before is moved aside rather than
/// overwritten, so that a failed unpack can put the installed version's files back instead of leaving
/// them deleted. Each file is noted in a journal before it is touched, so that the roll-back of an unpack
/// whose process was killed is finished by the next unpack into the same folder. The journal lies in the
/// folder that archives fill, so the next unpack checks each record as it checks an entry name.
/// </summary>
internal sealed class UnzipRollback(string saveDir) : IDisposable
{
    private const string FOLDER_PREFIX = ".unzip-rollback-";
    private const string JOURNAL_NAME = "journal";
    // A record per entry written, of a hundred bytes or so: a journal past this was planted, not written.
    private const int MAX_JOURNAL_BYTES = 64 << 20;

    private readonly List<Record> m_Written = [];
    private string? m_Folder;
    private StreamWriter? m_Journal;

    /// <summary>
    /// One written file, by its name in the target folder, and the name in the roll-back folder of the file
    /// it replaced (null when there was none). Journals of earlier versions hold absolute paths instead.
    /// </summary>
    private sealed record Record(string File, string? Earlier);

    /// <summary>True when <paramref name="name"/>, read as a name in the target folder, lies in a roll-back folder.</summary>
    public static bool IsBookkeeping(string name)
        => name.Replace('\\', '/').Split('/').FirstOrDefault(piece => piece is not ("" or ".")) is { } first
           && first.StartsWith(FOLDER_PREFIX, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Finishes what killed unpacks left in <paramref name="saveDir"/>: an unpack that had not ended is
    /// rolled back, the moved-aside files of one that had are dropped.
    /// </summary>
    public static void FinishLeftOvers(string saveDir)
    {
        if (!Directory.Exists(saveDir))
            return;
        foreach (var folder in Directory.GetDirectories(saveDir, FOLDER_PREFIX + "*"))
        {
            // Through a link the moved-aside files would be another folder's.
            if (new DirectoryInfo(folder).LinkTarget != null)
            {
                EngineLog.Warning($"{folder}: a roll-back folder that is a link is left alone");
                continue;
            }
            var journal = Path.Combine(folder, JOURNAL_NAME);
            if (!File.Exists(journal))
            {
                BestEffortDelete.Folder(folder, EngineLog.Warning);
                continue;
            }
            // A journal that cannot be read is kept with the files moved aside, rather than have every later
            // unpack into the folder fail on it.
            if (TryReadJournal(journal) is { } records && UndoAll(saveDir, folder, records))
                BestEffortDelete.Folder(folder, EngineLog.Warning);
        }
    }

    /// <summary>
    /// Notes the entry <paramref name="name"/>, checked to lie in the target folder, as written and moves
    /// whatever file or link is at its place aside.
    /// </summary>
    public void BeforeWrite(string name)
    {
        var journal = Journal();
        var file = Path.Combine(saveDir, name);
        var earlier = HotUpdateUtil.IsFileOrLink(file) ? m_Written.Count.ToString(CultureInfo.InvariantCulture) : null;
        var record = new Record(name, earlier);
        // Written through before the move, so that a kill after it always finds the record.
        journal.Write(JsonSerializer.Serialize(record) + "\n");
        journal.Flush();
        if (earlier != null)
            File.Move(file, Path.Combine(m_Folder!, earlier));
        m_Written.Add(record);
    }

    /// <summary>
    /// Removes the written files and puts the earlier ones back, as many as it can; what fails is logged
    /// and stays noted in the journal for the next unpack into the folder to finish.
    /// </summary>
    public void Undo()
    {
        CloseJournal();
        if (m_Folder != null && UndoAll(saveDir, m_Folder, m_Written))
            BestEffortDelete.Folder(m_Folder, EngineLog.Warning);
        m_Written.Clear();
    }

    /// <summary>The unpack stands: the earlier files are dropped, as far as they can be.</summary>
    public void Commit()
    {
        CloseJournal();
        // Without its journal the folder reads as a finished unpack, whatever else stays in it.
        if (m_Folder == null || !BestEffortDelete.File(Path.Combine(m_Folder, JOURNAL_NAME), EngineLog.Warning))
            return;
        BestEffortDelete.Folder(m_Folder, EngineLog.Warning);
        m_Written.Clear();
    }

    public void Dispose() => CloseJournal();

    private StreamWriter Journal()
    {
        if (m_Journal != null)
            return m_Journal;
        // Inside the target folder, so that moving a file aside is a rename on the same volume.
        m_Folder = Directory.CreateDirectory(saveDir + "/" + FOLDER_PREFIX + Guid.NewGuid().ToString("N")).FullName;
        return m_Journal = new StreamWriter(new FileStream(Path.Combine(m_Folder, JOURNAL_NAME), FileMode.CreateNew, FileAccess.Write, FileShare.Read));
    }

    private void CloseJournal()
    {
        m_Journal?.Dispose();
        m_Journal = null;
    }

    /// <summary>
    /// Undoes the records of the roll-back folder <paramref name="folder"/> newest first; true when every one
    /// was undone or refused. A refused record is logged and never acted on.
    /// </summary>
    private static bool UndoAll(string saveDir, string folder, IReadOnlyList<Record> records)
    {
        var all = true;
        for (var i = records.Count - 1; i >= 0; i--)
        {
            try
            {
                if (Resolve(saveDir, folder, records[i]) is var (file, earlier))
                    Undo(file, earlier);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning(ex.Message);
                all = false;
            }
        }
        return all;
    }

    private static void Undo(string file, string? earlier)
    {
        // An earlier file that is not aside (any more) is still, or again, in its place.
        if (earlier != null && !HotUpdateUtil.IsFileOrLink(earlier))
            return;
        if (HotUpdateUtil.IsFileOrLink(file))
            File.Delete(file);
        if (earlier != null)
            File.Move(earlier, file);
    }

    /// <summary>
    /// The paths of a record's file and of its moved-aside file; null (logged) when the file is no place an
    /// entry may be written, or the moved-aside file is none of the roll-back folder's own.
    /// </summary>
    private static (string File, string? Earlier)? Resolve(string saveDir, string folder, Record record)
    {
        try
        {
            var name = InFolder(saveDir, record.File);
            var file = Path.Combine(saveDir, name);
            HotUpdateUtil.CheckDestination(file, name);
            if (record.Earlier == null)
                return (file, null);
            var aside = InFolder(folder, record.Earlier);
            if (!uint.TryParse(aside, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                throw new InvalidDataException($"'{record.Earlier}' is no file of the roll-back folder");
            return (file, Path.Combine(folder, aside));
        }
        // A path that is none at all (missing, or holding a NUL) is refused as well.
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException)
        {
            EngineLog.Warning($"{Path.Combine(folder, JOURNAL_NAME)}: record refused: {ex.Message}");
            return null;
        }
    }

    /// <summary>A record's path as a name in <paramref name="root"/>; an absolute path, as earlier versions wrote, is made relative.</summary>
    private static string InFolder(string root, string path) => Path.IsPathRooted(path) ? Path.GetRelativePath(root, path) : path;

    /// <summary>
    /// The journal's whole records, or null (logged) when it cannot be read or is longer than any journal;
    /// a last record cut short by a kill was never acted on.
    /// </summary>
    private static List<Record>? TryReadJournal(string journal)
    {
        try
        {
            var records = new List<Record>();
            var text = BoundedFile.ReadAllText(journal, MAX_JOURNAL_BYTES);
            foreach (var line in text[..(text.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries))
                records.Add(JsonSerializer.Deserialize<Record>(line) ?? throw new InvalidDataException($"{journal}: empty record"));
            return records;
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning(ex.Message);
            return null;
        }
    }
}
