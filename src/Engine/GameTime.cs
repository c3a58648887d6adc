namespace Engine;

/// <summary>The current player's clock, for code that holds no player reference.</summary>
public static class GameTime
{
    public static float RealTimeSinceStartup => (float)Player.Current.Clock.RealTimeSinceStartup;

    public static float DeltaTime => Player.Current.Clock.DeltaTime;

    public static long FrameCount => Player.Current.FrameCount;
}
