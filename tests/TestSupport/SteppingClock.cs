using Engine;

namespace TestSupport;

/// <summary>A clock on which every reading is a step later than the last: work measured on it looks slow.</summary>
public sealed class SteppingClock(double step) : Clock
{
    private double m_Now;

    public override double RealTimeSinceStartup => m_Now += step;
}
