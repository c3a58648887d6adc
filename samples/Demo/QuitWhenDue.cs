using Engine;

namespace Demo;

/// <summary>Ends the player at the frame on which <see cref="Environment.TickCount64"/> reaches <see cref="dueAt"/>.</summary>
internal sealed class QuitWhenDue : Component
{
    public long dueAt;

    public override void OnFrame()
    {
        if (Environment.TickCount64 >= dueAt)
            AppInfo.Quit();
    }
}
