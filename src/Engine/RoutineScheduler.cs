using System.Collections;

namespace Engine;

/// <summary>Resumes every running step routine once per frame, in start order.</summary>
internal sealed class RoutineScheduler(Player player)
{
    private readonly List<Routine> m_Routines = new();

    public Routine Start(Component owner, IEnumerator body, string? name)
    {
        var routine = new Routine(owner, body, name);
        m_Routines.Add(routine);
        // A routine runs up to its first yield at once, as the caller expects its first effects now.
        routine.Step(player.Clock, player.FrameCount);
        return routine;
    }

    public void StopByName(Component owner, string name)
    {
        foreach (var r in m_Routines)
            if (r.Owner == owner && r.StartName == name)
                r.Stop();
    }

    public void StopAll(Component owner)
    {
        foreach (var r in m_Routines)
            if (r.Owner == owner)
                r.Stop();
    }

    public void ResumeAll()
    {
        // Routines started during this pass already ran their first step.
        var count = m_Routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = m_Routines[i];
            if (!r.Owner.IsAlive)
                r.Stop();
            r.Step(player.Clock, player.FrameCount);
        }
        m_Routines.RemoveAll(r => r.IsDone);
    }
}
