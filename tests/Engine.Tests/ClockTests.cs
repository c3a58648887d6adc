/*
 * Checks the player's two kinds of clock: one moved by hand in fixed steps, whose frame times can
 * be compared exactly, and the real one, which can only be checked for moving forward.
 */
using Engine;

namespace Engine.Tests;

public sealed class ClockTests
{
    [Fact]
    public void ManualClockMovesBySetStepsAndTheDeltaCoversTimeMovedBetweenFrames()
    {
        using var test = new TestPlayer(frameStep: 0.25);
        var deltas = new List<float>();

        for (var i = 0; i < 3; i++)
        {
            test.Player.Tick();
            deltas.Add(GameTime.DeltaTime);
        }
        // The 2 seconds pass between frames, so the next tick reports 2 + 0.25 = 2.25. The total
        // is 3 × 0.25 + 2.25 = 3.0, and these fractions are exact in binary.
        test.Clock.Advance(2);
        test.Player.Tick();
        deltas.Add(GameTime.DeltaTime);

        Assert.Equal([0.25f, 0.25f, 0.25f, 2.25f], deltas);
        Assert.Equal(3.0f, GameTime.RealTimeSinceStartup);
        Assert.Equal(4, GameTime.FrameCount);
    }

    [Fact]
    public void RealClockFollowsWallTime()
    {
        var player = new Player(new PlayerOptions { SettingsFile = Path.Combine(Path.GetTempPath(), $"clock-{Guid.NewGuid():N}.json") });
        player.MakeCurrent();
        var before = GameTime.RealTimeSinceStartup;

        Thread.Sleep(20);
        player.Tick();

        Assert.IsType<RealClock>(player.Clock);
        Assert.True(GameTime.RealTimeSinceStartup > before);
        Assert.True(player.Clock.DeltaTime > 0);
        // A tolerance, not rounding: rounding to 5 places can split a float and its double apart.
        Assert.Equal(player.Clock.FrameTime, player.Clock.DeltaTime, 1e-5);
    }
}
