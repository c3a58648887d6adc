namespace Engine.Modules;

/// <summary>How supplementary metadata relate to the assembly compiled into the player.</summary>
public enum MetadataMode
{
    /// <summary>The image is the very assembly the player was built with.</summary>
    Consistent = 0,

    /// <summary>The image may hold more than the player's assembly kept.</summary>
    SuperSet = 1,
}
