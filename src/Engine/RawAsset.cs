using System.Text;

namespace Engine;

/// <summary>An asset kept as bytes (text files, images) in a bundle.</summary>
public sealed class RawAsset(string path, byte[] bytes)
{
    public string Path { get; } = path;

    public byte[] Bytes { get; } = bytes;

    public string Text => Encoding.UTF8.GetString(Bytes);
}
