using System.Diagnostics;

namespace DesktopPlayer;

/// <summary>Paces a loop without a window (which would wait for the screen) to the player's target frame rate.</summary>
internal sealed class FramePacer(Engine.Player player)
{
    private readonly Stopwatch m_Watch = Stopwatch.StartNew();
    private double m_Next;

    public void Wait()
    {
        var rate = player.TargetFrameRate;
        if (rate <= 0)
            return;
        var now = m_Watch.Elapsed.TotalSeconds;
        // A slow frame is not made up for by a burst of fast ones.
        m_Next = Math.Max(m_Next + 1.0 / rate, now);
        if (m_Next > now)
            Thread.Sleep(TimeSpan.FromSeconds(m_Next - now));
    }
}
