namespace Engine;

/// <summary>A loaded bundle: assets by path. Loading never throws: a file that is no bundle gives null.</summary>
public sealed class Bundle
{
    private readonly Dictionary<string, BundleFormat.Entry> m_Assets;
    private readonly List<SceneObject> m_Instances = new();

    private Bundle(string source, List<BundleFormat.Entry> entries)
    {
        Source = source;
        m_Assets = new Dictionary<string, BundleFormat.Entry>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in entries)
            m_Assets[e.Path] = e;
    }

    public string Source { get; }

    public bool IsUnloaded { get; private set; }

    public IEnumerable<string> AssetPaths => m_Assets.Keys;

    /// <summary>
    /// Loads the asset at <paramref name="path"/> as a <see cref="Template"/> or a <see cref="RawAsset"/>; null when
    /// there is none of that type, or when the template asset is no template (logged).
    /// </summary>
    public T? LoadAsset<T>(string path) where T : class
    {
        if (IsUnloaded || !m_Assets.TryGetValue(path, out var entry))
            return null;
        if (typeof(T) == typeof(Template) && entry.Kind == BundleFormat.AssetKind.Template)
        {
            Template template;
            try
            {
                template = Template.Parse(System.Text.Encoding.UTF8.GetString(entry.Data), Source + ":" + entry.Path);
            }
            catch (TemplateException ex)
            {
                EngineLog.Error(ex.Message);
                return null;
            }
            template.Bundle = this;
            return (T)(object)template;
        }
        if (typeof(T) == typeof(RawAsset))
            return (T)(object)new RawAsset(entry.Path, entry.Data);
        return null;
    }

    /// <summary>Frees the bundle; with <paramref name="keepObjects"/> false the objects made from its templates go too.</summary>
    public void Unload(bool keepObjects)
    {
        IsUnloaded = true;
        if (!keepObjects)
            foreach (var obj in m_Instances)
                SceneObject.Destroy(obj);
        m_Instances.Clear();
        m_Assets.Clear();
    }

    internal void TrackInstance(SceneObject obj)
    {
        if (!IsUnloaded)
            m_Instances.Add(obj);
    }

    public static Bundle? LoadFromBytes(byte[] bytes, uint crc, ulong offset, string source)
    {
        try
        {
            return new Bundle(source, BundleFormat.Read(bytes, offset, crc));
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Warning($"bundle {source} cannot be loaded: {ex.Message}");
            return null;
        }
    }

    public static Bundle? LoadFromFile(string path, uint crc = 0, ulong offset = 0)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"bundle {path} cannot be loaded: {ex.Message}");
            return null;
        }
        return LoadFromBytes(bytes, crc, offset, path);
    }

    /// <summary>Reads and checks the file off the main thread; a step routine yields the operation to wait for it.</summary>
    public static BundleLoadOperation LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0)
        => new(Task.Run(() => LoadFromFile(path, crc, offset)));
}
