namespace Engine;

/// <summary>Anything a step routine can wait on: it resumes once <see cref="IsDone"/> turns true.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}

/// <summary>Yielded by a step routine to wait a number of seconds of frame time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
