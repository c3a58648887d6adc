using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A behaviour attached to a scene object. The player calls <see cref="OnWake"/> once the object is
/// active in the hierarchy, <see cref="OnStart"/> before the first frame after that, then
/// <see cref="OnFrame"/> every frame while the object stays active.
/// </summary>
public abstract class Component
{
    private SceneObject? m_Object;

    public SceneObject Object => m_Object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    internal bool IsWoken { get; set; }

    internal bool IsStarted { get; set; }

    internal bool IsEnabledCalled { get; set; }

    internal void Attach(SceneObject owner) => m_Object = owner;

    /// <summary>True while the component's object exists and has not been destroyed.</summary>
    public bool IsAlive => m_Object is { IsAlive: true };

    public virtual void OnWake()
    {
    }

    /// <summary>May return a step routine, which the player then runs on this component.</summary>
    public virtual IEnumerator? OnStart() => null;

    public virtual void OnEnabled()
    {
    }

    public virtual void OnFrame()
    {
    }

    public Routine StartRoutine(IEnumerator routine) => Object.Player.Scheduler.Start(this, routine, null);

    /// <summary>Starts the public or non-public instance method <paramref name="methodName"/> (no arguments, returns an iterator).</summary>
    public Routine StartRoutine(string methodName)
    {
        var method = FindRoutineMethod(GetType(), methodName)
            ?? throw new MissingMethodException($"{GetType().FullName} has no step routine named '{methodName}'");
        var body = (IEnumerator)method.Invoke(this, null)!;
        return Object.Player.Scheduler.Start(this, body, methodName);
    }

    /// <summary>Stops the routines of this component that were started by <paramref name="methodName"/>; routines started from an iterator object are untouched.</summary>
    public void StopRoutine(string methodName) => Object.Player.Scheduler.StopByName(this, methodName);

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => Object.Player.Scheduler.StopAll(this);

    private static MethodInfo? FindRoutineMethod(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method != null && typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
                return method;
        }
        return null;
    }
}
