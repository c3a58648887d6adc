using Engine;

namespace ModComp;

/// <summary>A component that a template names, to show that a module's types reach the scene.</summary>
public sealed class ProbeComponent : Component
{
    public string label = "";

    public bool IsWoken { get; private set; }

    public override void OnWake() => IsWoken = true;
}
