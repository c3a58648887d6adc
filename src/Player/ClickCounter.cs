using Engine;
using Engine.UI;

namespace DesktopPlayer;

/// <summary>Sample behaviour of the sample scene: shows in a label, and logs, how often a button was clicked.</summary>
internal sealed class ClickCounter : Component
{
    public Button? button;
    public TextLabel? label;

    private int m_Clicks;

    public override void OnWake() => button?.OnClick.AddHandler(_ => Count());

    private void Count()
    {
        m_Clicks++;
        var text = $"点击了 {m_Clicks} 次 · Clicked {m_Clicks} times";
        if (label != null)
            label.text = text;
        EngineLog.Info("sample: " + text);
    }
}
