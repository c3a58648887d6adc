using System.Text;

namespace Engine;

/// <summary>Collects assets and writes them as one bundle file, optionally behind a header of its own.</summary>
public sealed class BundleBuilder
{
    private readonly List<BundleFormat.Entry> m_Entries = new();

    public BundleBuilder AddTemplate(string path, string json)
        => Add(new BundleFormat.Entry(path, BundleFormat.AssetKind.Template, Encoding.UTF8.GetBytes(json)));

    public BundleBuilder AddBytes(string path, byte[] bytes)
        => Add(new BundleFormat.Entry(path, BundleFormat.AssetKind.Raw, bytes));

    /// <summary>The bundle image, without any header in front.</summary>
    public byte[] ToBytes() => BundleFormat.Write(m_Entries);

    /// <summary>Writes <paramref name="header"/> (when any) followed by the bundle image; the bundle then loads from offset header length.</summary>
    public void Save(string file, byte[]? header = null)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        using var stream = new FileStream(file, FileMode.Create, FileAccess.Write);
        if (header != null)
            stream.Write(header);
        stream.Write(ToBytes());
    }

    private BundleBuilder Add(BundleFormat.Entry entry)
    {
        m_Entries.Add(entry);
        return this;
    }
}
