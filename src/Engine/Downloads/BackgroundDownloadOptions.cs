namespace Engine.Downloads;

/// <summary>How a <see cref="BackgroundDownloadService"/> retries and how long it waits for a server.</summary>
public sealed class BackgroundDownloadOptions
{
    /// <summary>Failed attempts in a row that are retried before a download fails; an attempt that received bytes resets the count.</summary>
    public int Retries { get; init; } = 4;

    /// <summary>The wait before the first retry; each further retry in a row waits twice as long, at most <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Milliseconds to wait for an answer's headers, and for each read of its body.</summary>
    public int Timeout { get; init; } = 15_000;

    internal TimeSpan RetryDelay(int failures)
    {
        var delay = FirstRetryDelay * Math.Pow(2, Math.Min(failures - 1, 16));
        return delay < MaxRetryDelay ? delay : MaxRetryDelay;
    }
}
