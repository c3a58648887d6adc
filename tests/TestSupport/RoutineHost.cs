using System.Collections;
using Engine;

namespace TestSupport;

/// <summary>A component on an object of its own, for tests that run a routine outside any component of theirs.</summary>
public sealed class RoutineHost : Component
{
    /// <summary>Starts <paramref name="routine"/> in the current player's scene.</summary>
    public static Routine Start(IEnumerator routine) => new SceneObject("host").AddComponent<RoutineHost>().StartRoutine(routine);
}
