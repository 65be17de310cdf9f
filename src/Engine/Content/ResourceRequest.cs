namespace RunningSum.Engine.Content;

/// <summary>An asynchronous load: <see cref="IsDone"/> turns true on the main thread once <see cref="Result"/> is set (null when missing).</summary>
public sealed class ResourceRequest<T> : Routines.IWait where T : class
{
    private readonly Task<T?> _task;

    internal ResourceRequest(string path, Task<T?> task)
    {
        Path = path;
        _task = task;
    }

    public string Path { get; }

    public bool IsDone => _task.IsCompleted;

    /// <summary>The loaded asset, or null while loading and when it was missing or unreadable.</summary>
    public T? Result => _task.IsCompletedSuccessfully ? _task.Result : null;

    bool Routines.IWait.KeepWaiting(Routines.WaitContext context) => !IsDone;
}
