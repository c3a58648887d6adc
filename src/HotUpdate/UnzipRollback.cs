using System.Text.Json;
using Engine;

namespace HotUpdate;

/// <summary>
/// The files one unpack writes, in order. A file that was there before is moved aside rather than
/// overwritten, so that a failed unpack can put the installed version's files back instead of leaving
/// them deleted. Each file is noted in a journal before it is touched, so that the roll-back of an unpack
/// whose process was killed is finished by the next unpack into the same folder.
/// </summary>
internal sealed class UnzipRollback(string saveDir) : IDisposable
{
    private const string FOLDER_PREFIX = ".unzip-rollback-";
    private const string JOURNAL_NAME = "journal";

    private readonly List<Record> m_Written = [];
    private string? m_Folder;
    private StreamWriter? m_Journal;

    /// <summary>One written file and where the file it replaced was moved (null when there was none).</summary>
    private sealed record Record(string File, string? Earlier);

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
            var journal = Path.Combine(folder, JOURNAL_NAME);
            if (!File.Exists(journal))
            {
                DeleteBestEffort(folder);
                continue;
            }
            // A journal that cannot be read is kept with the files moved aside, rather than have every later
            // unpack into the folder fail on it.
            if (TryReadJournal(journal) is { } records && UndoAll(records))
                DeleteBestEffort(folder);
        }
    }

    /// <summary>Notes <paramref name="file"/> as written and moves whatever file or link is there aside.</summary>
    public void BeforeWrite(string file)
    {
        var journal = Journal();
        var earlier = HotUpdateUtil.IsFileOrLink(file) ? m_Folder + "/" + m_Written.Count : null;
        var record = new Record(file, earlier);
        // Written through before the move, so that a kill after it always finds the record.
        journal.Write(JsonSerializer.Serialize(record) + "\n");
        journal.Flush();
        if (earlier != null)
            File.Move(file, earlier);
        m_Written.Add(record);
    }

    /// <summary>
    /// Removes the written files and puts the earlier ones back, as many as it can; what fails is logged
    /// and stays noted in the journal for the next unpack into the folder to finish.
    /// </summary>
    public void Undo()
    {
        CloseJournal();
        if (UndoAll(m_Written) && m_Folder != null)
            DeleteBestEffort(m_Folder);
        m_Written.Clear();
    }

    /// <summary>The unpack stands: the earlier files are dropped, as far as they can be.</summary>
    public void Commit()
    {
        CloseJournal();
        if (m_Folder == null)
            return;
        try
        {
            // Without its journal the folder reads as a finished unpack, whatever else stays in it.
            File.Delete(Path.Combine(m_Folder, JOURNAL_NAME));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning(ex.Message);
            return;
        }
        DeleteBestEffort(m_Folder);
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

    /// <summary>Undoes the records newest first; true when every one was undone.</summary>
    private static bool UndoAll(IReadOnlyList<Record> records)
    {
        var all = true;
        for (var i = records.Count - 1; i >= 0; i--)
        {
            try
            {
                Undo(records[i]);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning(ex.Message);
                all = false;
            }
        }
        return all;
    }

    private static void Undo(Record record)
    {
        // An earlier file that is not aside (any more) is still, or again, in its place.
        if (record.Earlier != null && !HotUpdateUtil.IsFileOrLink(record.Earlier))
            return;
        if (HotUpdateUtil.IsFileOrLink(record.File))
            File.Delete(record.File);
        if (record.Earlier != null)
            File.Move(record.Earlier, record.File);
    }

    /// <summary>The journal's whole records, or null (logged) when it cannot be read; a last record cut short by a kill was never acted on.</summary>
    private static List<Record>? TryReadJournal(string journal)
    {
        try
        {
            var records = new List<Record>();
            var text = File.ReadAllText(journal);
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

    private static void DeleteBestEffort(string folder)
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning(ex.Message);
        }
    }
}
