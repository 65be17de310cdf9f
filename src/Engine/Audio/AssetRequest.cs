namespace RunningSum.Engine.Audio;

/// <summary>
/// An asynchronous load of an asset of any kind, polled on the main thread: <see cref="IsDone"/> turns true once
/// <see cref="Asset"/> is set (null when nothing could be loaded).
/// </summary>
public sealed class AssetRequest
{
    private readonly Task<object?> _task;

    /// <param name="path">Resource path asked for.</param>
    /// <param name="task">Completes with the asset, or null when there is none.</param>
    public AssetRequest(string path, Task<object?> task)
    {
        Path = path;
        _task = task;
    }

    public string Path { get; }

    public bool IsDone => _task.IsCompleted;

    /// <summary>The loaded asset; null while loading, when missing, or when the load failed.</summary>
    public object? Asset => _task.IsCompletedSuccessfully ? _task.Result : null;
}
