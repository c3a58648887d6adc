using System.Collections;
using Engine;
using Engine.UI;

namespace Engine.Tests;

/// <summary>Records the callbacks the player makes, in order.</summary>
public sealed class Probe : Component
{
    public List<string> Events { get; } = new();

    /// <summary>What the start callback returns.</summary>
    public Func<IEnumerator?>? StartBody { get; set; }

    /// <summary>Run from the first frame callback.</summary>
    public Action<Probe>? FirstFrame { get; set; }

    /// <summary>Run from the wake-up callback.</summary>
    public Action<Probe>? Waking { get; set; }

    public override void OnWake()
    {
        Events.Add("wake");
        Waking?.Invoke(this);
    }

    public override void OnEnabled() => Events.Add("enabled");

    public override IEnumerator? OnStart()
    {
        Events.Add("start");
        return StartBody?.Invoke();
    }

    public override void OnFrame()
    {
        if (!Events.Contains("frame"))
            FirstFrame?.Invoke(this);
        Events.Add("frame");
    }

    public int Count(string name) => Events.Count(e => e == name);
}

/// <summary>Carries routines by method name.</summary>
public sealed class RoutineHost : Component
{
    public int ticks;

    public void Count() => ticks++;

    public IEnumerator Ticker()
    {
        while (true)
        {
            ticks++;
            yield return null;
        }
    }
}

/// <summary>Fields of every kind a template fills, references among them.</summary>
public sealed class RefHolder : Component
{
    public SceneObject? target;
    public TextLabel? label;
    public List<Button>? buttons;
    public SceneObject[]? rows;
    public int count;
    public string? title;
    public Rgba tint;
    public Template? row;

    public string? labelTextAtWake;

    public override void OnWake() => labelTextAtWake = label?.text;
}
