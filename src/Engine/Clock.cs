using System.Diagnostics;

namespace Engine;

/// <summary>Frame time of a player: real time since start-up and the current frame's delta.</summary>
public abstract class Clock
{
    /// <summary>Seconds since the player started, in real (wall or simulated) time.</summary>
    public abstract double RealTimeSinceStartup { get; }

    /// <summary>Seconds the current frame covers.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Time at the start of the current frame; timed waits are measured on it.</summary>
    public double FrameTime { get; private set; }

    internal void BeginFrame()
    {
        OnFrameBeginning();
        var now = RealTimeSinceStartup;
        DeltaTime = (float)(now - FrameTime);
        FrameTime = now;
    }

    protected virtual void OnFrameBeginning()
    {
    }
}

/// <summary>Wall-clock time.</summary>
public sealed class RealClock : Clock
{
    private readonly Stopwatch m_Watch = Stopwatch.StartNew();

    public override double RealTimeSinceStartup => m_Watch.Elapsed.TotalSeconds;
}

/// <summary>Simulated time for tests: every frame advances by a fixed step, taking no wall time.</summary>
public sealed class ManualClock(double frameStep = 1.0 / 60) : Clock
{
    private double m_Now;

    public override double RealTimeSinceStartup => m_Now;

    /// <summary>Moves time on without running a frame.</summary>
    public void Advance(double seconds) => m_Now += seconds;

    protected override void OnFrameBeginning() => m_Now += frameStep;
}
