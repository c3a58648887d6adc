using Engine;
using Engine.UI;

namespace DesktopPlayer;

/// <summary>Sample behaviour of the sample scene: logs the text of a field whenever it changes.</summary>
internal sealed class FieldEcho : Component
{
    public InputField? field;

    public override void OnWake() => field?.OnValueChanged.AddHandler(text => EngineLog.Info("sample: field " + text));
}
