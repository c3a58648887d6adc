namespace Engine.Downloads;

/// <summary>Where a background download stands; it only ever moves from downloading to done or failed.</summary>
public enum BackgroundDownloadStatus
{
    Downloading,
    Done,
    Failed,
}
