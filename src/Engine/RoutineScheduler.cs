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

    public void StopByName(Component owner, string name) => StopWhere(r => r.Owner == owner && r.StartName == name);

    public void StopAll(Component owner) => StopWhere(r => r.Owner == owner);

    // A stopped routine's finally blocks may start routines, so stop from a snapshot of the list.
    private void StopWhere(Predicate<Routine> match)
    {
        foreach (var r in m_Routines.FindAll(match))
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
