namespace Engine;

/// <summary>Another player runs on the same folders: a second one would write into the same stores and files.</summary>
public sealed class FolderInUseException(string folder, Exception inner)
    : IOException($"another player is running on {folder}; only one player can use it at a time", inner)
{
    public string Folder { get; } = folder;
}
