namespace Engine;

/// <summary>A bundle load in progress; <see cref="Bundle"/> is null when the file held no loadable bundle.</summary>
public sealed class BundleLoadOperation : IPendingOperation
{
    private readonly Task<Bundle?> m_Task;

    internal BundleLoadOperation(Task<Bundle?> task) => m_Task = task;

    public bool IsDone => m_Task.IsCompleted;

    public Bundle? Bundle => m_Task.IsCompletedSuccessfully ? m_Task.Result : null;
}
