using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Downloads;

/// <summary>The downloads a service knows, kept in one JSON file that every change rewrites atomically.</summary>
internal static class DownloadJournal
{
    private static readonly JsonSerializerOptions s_Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter() },
    };

    // Journals of earlier players have no earlierLength.
    internal sealed record Entry(string Url, string Path, BackgroundDownloadStatus Status, long Length, long EarlierLength = -1);

    public static void Write(string journalPath, IEnumerable<Entry> entries)
        => AtomicFile.WriteAllText(journalPath, JsonSerializer.Serialize(entries.ToList(), s_Json));

    /// <summary>The journal's entries; none when it is missing, and none (logged) when it is damaged.</summary>
    public static List<Entry> Read(string journalPath)
    {
        if (!File.Exists(journalPath))
            return new List<Entry>();
        try
        {
            var entries = JsonSerializer.Deserialize<List<Entry>>(BoundedFile.ReadAllText(journalPath, BoundedFile.MAX_STORE_BYTES), s_Json)
                ?? throw new JsonException("the journal holds null");
            foreach (var entry in entries)
                Check(entry);
            return entries;
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException or FormatException or NotSupportedException)
        {
            EngineLog.Error($"background download journal {journalPath} is unreadable and is treated as empty: {ex.Message}");
            return new List<Entry>();
        }
    }

    // A hand-edited or cut-off entry must not reach a transfer.
    private static void Check(Entry? entry)
    {
        if (entry == null || entry.Url == null || entry.Path == null || !Enum.IsDefined(entry.Status))
            throw new JsonException("an entry lacks its url, path or status");
        BackgroundDownloadService.CheckTarget(new Uri(entry.Url, UriKind.Absolute), entry.Path);
    }
}
