using System.Collections;

namespace Engine;

/// <summary>
/// A running step routine: a C# iterator resumed once per frame on the main thread. Nested iterators
/// run inside the same routine, so a yielded iterator runs to its end before its parent goes on.
/// </summary>
public sealed class Routine : IPendingOperation
{
    private readonly Stack<IEnumerator> m_Stack = new();
    private double m_WakeAt;
    private IPendingOperation? m_WaitingOn;
    private long m_LastFrame = -1;

    internal Routine(Component owner, IEnumerator body, string? startName)
    {
        Owner = owner;
        StartName = startName;
        m_Stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>The method name the routine was started by, or null when it was started from an iterator.</summary>
    public string? StartName { get; }

    public bool IsDone { get; private set; }

    internal void Stop()
    {
        IsDone = true;
        // Disposing runs the iterators' finally blocks, so a stopped step releases what it holds.
        while (m_Stack.Count > 0)
        {
            var top = m_Stack.Pop();
            try
            {
                (top as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, Owner);
            }
        }
    }

    /// <summary>Runs the routine until it yields a wait that is not over yet, or ends.</summary>
    internal void Step(Clock clock, long frame)
    {
        // One resume per frame, also for a routine started earlier in this frame.
        if (IsDone || frame == m_LastFrame)
            return;
        m_LastFrame = frame;
        if (m_WaitingOn is { IsDone: false } || clock.FrameTime < m_WakeAt)
            return;
        m_WaitingOn = null;
        m_WakeAt = 0;
        while (m_Stack.Count > 0 && !IsDone)
        {
            var top = m_Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Stop();
                EngineLog.Exception(ex, Owner);
                return;
            }
            if (IsDone)
                return;
            if (!more)
            {
                m_Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitSeconds wait:
                    m_WakeAt = clock.FrameTime + wait.Seconds;
                    return;
                case IEnumerator nested:
                    m_Stack.Push(nested);
                    continue;
                case IPendingOperation pending:
                    if (pending.IsDone)
                        continue;
                    m_WaitingOn = pending;
                    return;
                default:
                    // Any other value only skips a frame.
                    return;
            }
        }
        if (m_Stack.Count == 0)
            IsDone = true;
    }
}
