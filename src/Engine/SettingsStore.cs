using System.Text.Json;

namespace Engine;

/// <summary>
/// String values by key, kept in one JSON file. Every change rewrites the file atomically, so a crash leaves
/// either the old or the new store.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, string> m_Values;

    public SettingsStore(string path)
    {
        FilePath = path;
        m_Values = Load(path);
    }

    public string FilePath { get; }

    public string GetString(string key, string defaultValue = "") => m_Values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => m_Values.ContainsKey(key);

    public void SetString(string key, string value)
    {
        m_Values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (m_Values.Remove(key))
            Save();
    }

    // A store that cannot be written keeps the value for this run and says so; callers (button handlers) never see an exception.
    private void Save()
    {
        try
        {
            AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(m_Values));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"settings store {FilePath} cannot be written: {ex.Message}");
        }
    }

    private static Dictionary<string, string> Load(string path)
    {
        if (!File.Exists(path))
            return new Dictionary<string, string>();
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(BoundedFile.ReadAllText(path, BoundedFile.MAX_STORE_BYTES)) ?? new Dictionary<string, string>();
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"settings store {path} is unreadable and is treated as empty: {ex.Message}");
            return new Dictionary<string, string>();
        }
    }
}
