/*
 * Pins down when a player runs and resumes iterator routines, and how they end: by running out, by
 * being stopped, by an exception or with their owner. Routines are started on a host component
 * whose player is driven by hand, 0.5 s per frame, so frame numbers are exact. The bodies write
 * GameTime.FrameCount or a counter into captured locals, which the test compares after running
 * frames. Two rules underlie most of the expected numbers: StartRoutine runs the body up to its
 * first yield before it returns, and each later frame resumes it at most once.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    private readonly TestPlayer m_Test = new(frameStep: 0.5);
    private readonly RoutineHost m_Host;

    /// <summary>
    /// The field initializer of m_Test has already run, so its player is current and the host, made
    /// without naming a player, belongs to it.
    /// </summary>
    public RoutineTests() => m_Host = new SceneObject("Host").AddComponent<RoutineHost>();

    public void Dispose() => m_Test.Dispose();

    private sealed class Flag : IPendingOperation
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// Adds one entry per frame, then an end entry on the resume after the last yield. Started at
    /// frame 0 with 2 frames it records 0, 1 and end at 2; with 0 frames it records just the end
    /// and never yields.
    /// </summary>
    private static IEnumerator Trace(List<(string, long)> trace, string name, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            trace.Add((name + i, GameTime.FrameCount));
            yield return null;
        }
        trace.Add((name + " end", GameTime.FrameCount));
    }

    [Fact]
    public void A_component_of_a_player_that_is_not_current_runs_its_routines_in_its_own_player()
    {
        var other = new Player(m_Test.Options, new ManualClock());
        var host = new SceneObject("OtherHost", other).AddComponent<RoutineHost>();
        var steps = 0;
        IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        host.StartRoutine(Count());
        m_Test.Frames(3);
        // The one step is the one StartRoutine ran itself; three frames of the current player add
        // none, as the host belongs to the other player.
        Assert.Equal(1, steps);
        other.Tick();
        other.Tick();

        // One step at the start and one for each of the two ticks of its own player.
        Assert.Equal(3, steps);
        Assert.Same(m_Test.Player, Player.Current);
    }

    [Fact]
    public void Making_a_player_does_not_make_it_current_and_objects_stay_in_their_own_player()
    {
        var other = new Player(m_Test.Options, new ManualClock());

        Assert.Same(m_Test.Player, Player.Current);
        var mine = new SceneObject("Mine");
        var theirs = new SceneObject("Theirs", other);
        Assert.Same(other, new SceneObject("Child", theirs).Player);
        Assert.Contains(theirs, other.Roots);
        Assert.DoesNotContain(theirs, m_Test.Player.Roots);
        // A tree cannot move to another player: the call throws and the object stays a root where
        // it was.
        Assert.Throws<InvalidOperationException>(() => mine.SetParent(theirs));
        Assert.Contains(mine, m_Test.Player.Roots);
    }

    [Fact]
    public void NullResumesOnTheNextFrame()
    {
        var trace = new List<(string, long)>();
        var routine = m_Host.StartRoutine(Trace(trace, "r", 2));

        Assert.Equal([("r0", 0L)], trace);
        m_Test.Frames(1);
        Assert.False(routine.IsDone);
        m_Test.Frames(1);
        Assert.Equal([("r0", 0L), ("r1", 1L), ("r end", 2L)], trace);
        Assert.True(routine.IsDone);
    }

    // The manual clock advances 0.5 s per frame, so even a wait of 100 s costs only frames.
    [Theory]
    [InlineData(100.0, 200)]
    [InlineData(0.0, 1)]
    [InlineData(0.3, 1)]
    [InlineData(0.5, 1)]
    [InlineData(2.6, 6)]
    public void TimedWaitEndsOnTheFirstFrameAtOrPastItsEnd(double seconds, int framesAfterStart)
    {
        // Starts the wait away from frame 0, so that an end time counted from the clock's zero
        // instead of from the start would give a wrong frame.
        m_Test.Frames(3);
        // Frame 0 is a valid frame number, so -1 marks a body that has not resumed.
        long resumedAt = -1;
        IEnumerator Body()
        {
            yield return new WaitSeconds((float)seconds);
            resumedAt = GameTime.FrameCount;
        }
        m_Host.StartRoutine(Body());

        m_Test.RunUntil(() => resumedAt >= 0, 1000);

        // For 2.6 s the clock is at 2.5 s after five frames and at 3.0 s after six, so the routine
        // resumes at frame 3 + 6 = 9. A wait of 0 s still costs one frame.
        Assert.Equal(3 + framesAfterStart, resumedAt);
    }

    [Fact]
    public void NestedIteratorRunsToItsEndBeforeItsParentGoesOn()
    {
        var trace = new List<(string, long)>();
        IEnumerator Parent()
        {
            trace.Add(("parent", GameTime.FrameCount));
            yield return Trace(trace, "child", 2);
            yield return new WaitSeconds(1);
            yield return Trace(trace, "second", 0);
            trace.Add(("parent end", GameTime.FrameCount));
        }
        var routine = m_Host.StartRoutine(Parent());

        m_Test.RunUntil(() => routine.IsDone);

        // The child ends in frame 2 and the parent goes on in that same frame, so its 1 s wait
        // takes two frames and ends in frame 4. The second child has no frames to wait for, so its
        // end and the parent's end both fall in frame 4.
        Assert.Equal([("parent", 0L), ("child0", 0L), ("child1", 1L), ("child end", 2L), ("second end", 4L), ("parent end", 4L)], trace);
    }

    [Fact]
    public void WaitingOnAStartedRoutineResumesOnlyAfterItEnds()
    {
        var trace = new List<(string, long)>();
        Routine? inner = null;
        long outerResumed = -1;
        var innerDoneAtResume = false;
        IEnumerator Outer()
        {
            inner = m_Host.StartRoutine(Trace(trace, "inner", 3));
            yield return inner;
            innerDoneAtResume = inner.IsDone;
            outerResumed = GameTime.FrameCount;
        }
        m_Host.StartRoutine(Outer());

        m_Test.RunUntil(() => outerResumed >= 0);

        Assert.True(innerDoneAtResume);
        var innerEnd = trace.Single(t => t.Item1 == "inner end").Item2;
        Assert.Equal(3, innerEnd);
        // The outer routine may resume in the frame the inner one ends or in the next, so both 3
        // and 4 pass; resuming before the end does not.
        Assert.InRange(outerResumed, innerEnd, innerEnd + 1);
    }

    [Fact]
    public void PendingOperationHoldsTheRoutineUntilDone()
    {
        var flag = new Flag();
        var resumed = false;
        IEnumerator Body()
        {
            yield return flag;
            resumed = true;
        }
        m_Host.StartRoutine(Body());

        m_Test.Frames(20);
        Assert.False(resumed);
        flag.IsDone = true;
        m_Test.Frames(1);
        Assert.True(resumed);
    }

    [Fact]
    public void StopByNameStopsOnlyRoutinesStartedByThatName()
    {
        var other = m_Host.Object.AddComponent<RoutineHost>();
        var byName = m_Host.StartRoutine(nameof(RoutineHost.Ticker));
        var byObject = m_Host.StartRoutine(m_Host.Ticker());
        var otherByName = other.StartRoutine(nameof(RoutineHost.Ticker));
        m_Test.Frames(2);

        m_Host.StopRoutine(nameof(RoutineHost.Ticker));
        // Read after the stop, so that the ticks made by both routines until then do not count.
        var ticks = m_Host.ticks;
        m_Test.Frames(3);

        Assert.True(byName.IsDone);
        Assert.False(byObject.IsDone);
        Assert.False(otherByName.IsDone);
        // The routine started from an iterator object runs on and adds one tick in each of the
        // three frames.
        Assert.Equal(ticks + 3, m_Host.ticks);
        // One tick at the start, two before the stop and three after it: a stop by name does not
        // reach a component of the same type on the same object.
        Assert.Equal(6, other.ticks);
    }

    [Fact]
    public void StoppingARoutineRunsTheFinallyBlocksOfEveryNestedStep()
    {
        var released = new List<string>();
        IEnumerator Holding(string name, IEnumerator? inner)
        {
            try
            {
                if (inner != null)
                    yield return inner;
                while (true)
                    yield return null;
            }
            finally
            {
                released.Add(name);
            }
        }

        // Starting runs the outer step into the inner one, so both are suspended inside their try
        // blocks; an iterator that had not been entered would have no finally block to run.
        var routine = m_Host.StartRoutine(Holding("outer", Holding("inner", null)));
        m_Test.Frames(2);
        Assert.Empty(released);

        m_Host.StopRoutine(routine);
        // The innermost step is released first, as with nested try blocks in plain code, and this
        // has happened by the time StopRoutine returns.
        Assert.Equal(new[] { "inner", "outer" }, released);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void AFinallyBlockMayStartARoutineWhileItsOwnerStopsRoutinesByName()
    {
        var restarted = false;
        IEnumerator Restarting()
        {
            try
            {
                while (true)
                    yield return null;
            }
            finally
            {
                m_Host.StartRoutine(Mark());
            }
        }
        IEnumerator Mark()
        {
            restarted = true;
            yield break;
        }

        m_Host.StartRoutine(Restarting());
        // Restarting is suspended inside its try, so stopping it runs the finally block, which
        // starts a new routine on the host while the host is still stopping its routines. Mark
        // sets the flag in its first step, within StartRoutine, so no frame has to run before the
        // check.
        m_Host.StopAllRoutines();

        Assert.True(restarted);
    }

    [Fact]
    public void StartingAnUnknownMethodNameFails()
        => Assert.Throws<MissingMethodException>(() => m_Host.StartRoutine("NoSuchRoutine"));

    /// <summary>
    /// The points from which a routine can be started: before the frame, or inside it from a start
    /// callback, a frame callback or another routine.
    /// </summary>
    public enum StartPlace
    {
        Outside,
        StartCallback,
        FrameCallback,
        OtherRoutine,
        RoutineStartedInFrameCallback,
    }

    // A routine started anywhere during a frame must not be resumed a second time in that frame.
    [Theory]
    [InlineData(StartPlace.Outside)]
    [InlineData(StartPlace.StartCallback)]
    [InlineData(StartPlace.FrameCallback)]
    [InlineData(StartPlace.OtherRoutine)]
    [InlineData(StartPlace.RoutineStartedInFrameCallback)]
    public void OneResumePerFrameWhereverTheRoutineStarts(StartPlace place)
    {
        m_Test.Frames(2);
        var frames = new List<long>();
        IEnumerator Record()
        {
            while (true)
            {
                frames.Add(GameTime.FrameCount);
                yield return null;
            }
        }
        IEnumerator Starter()
        {
            // Waits a frame so that Record is started from a resumed routine, while the player is
            // inside a frame, and not from the first step.
            yield return null;
            m_Host.StartRoutine(Record());
        }
        var probe = new SceneObject("Probe").AddComponent<Probe>();
        switch (place)
        {
            case StartPlace.Outside:
                m_Host.StartRoutine(Record());
                break;
            case StartPlace.StartCallback:
                probe.StartBody = Record;
                break;
            case StartPlace.FrameCallback:
                probe.FirstFrame = p => p.StartRoutine(Record());
                break;
            case StartPlace.OtherRoutine:
                m_Host.StartRoutine(Starter());
                break;
            case StartPlace.RoutineStartedInFrameCallback:
                probe.FirstFrame = p => p.StartRoutine(Starter());
                break;
        }

        m_Test.Frames(6);

        Assert.NotEmpty(frames);
        // The recorded numbers must be consecutive: a second resume in one frame would repeat a
        // number and a missed frame would leave a gap, such as 3, 3, 4 or 3, 5.
        Assert.Equal(Enumerable.Range((int)frames[0], frames.Count).Select(f => (long)f), frames);
        // The last entry is the current frame, so the routine is still being resumed at the end.
        Assert.Equal(m_Test.Player.FrameCount, frames[^1]);
    }

    [Fact]
    public void ExceptionIsLoggedAndEndsOnlyItsOwnRoutine()
    {
        var reachedAfterThrow = false;
        IEnumerator Failing()
        {
            yield return null;
            // The exception is thrown on a later resume of a nested iterator, so it has to end the
            // parent waiting on it as well.
            yield return Thrower();
            reachedAfterThrow = true;
        }
        static IEnumerator Thrower()
        {
            yield return null;
            throw new InvalidOperationException("boom in a routine");
        }
        var failing = m_Host.StartRoutine(Failing());
        var survivor = m_Host.StartRoutine(m_Host.Ticker());
        var probe = m_Host.Object.AddComponent<Probe>();

        m_Test.Frames(5);

        Assert.True(failing.IsDone);
        Assert.False(reachedAfterThrow);
        Assert.False(survivor.IsDone);
        // One tick at the start and one in each of the five frames: the failure costs the other
        // routine no frame.
        Assert.Equal(6, m_Host.ticks);
        Assert.True(probe.Count("frame") >= 4);
        var entry = Assert.Single(m_Test.Log.Entries, e => e.Level == LogLevel.Exception);
        Assert.Contains("boom in a routine", entry.Text);
        // The log entry names the component type and the object that own the routine.
        Assert.Contains("RoutineHost on Host", entry.Text);
    }

    [Fact]
    public void DestroyingTheOwnerStopsItsRoutines()
    {
        var routine = m_Host.StartRoutine(m_Host.Ticker());
        m_Test.Frames(2);

        SceneObject.Destroy(m_Host.Object);
        m_Test.Frames(3);

        Assert.True(routine.IsDone);
        // One tick at the start and two from the frames before the destruction; the three frames
        // after it add none.
        Assert.Equal(3, m_Host.ticks);
    }
}
