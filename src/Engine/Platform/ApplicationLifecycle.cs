using RunningSum.Engine.Logging;

namespace RunningSum.Engine.Platform;

/// <summary>
/// Suspend and resume notices of the application. A back end raises them (the window back end when the
/// window is minimised or loses focus, and again when it is restored or focused); headless tests inject
/// them. Notices are delivered on the main thread, and only changes are passed on: a second suspend
/// while suspended is not raised again.
/// </summary>
public sealed class ApplicationLifecycle
{
    /// <summary>True between a suspend notice and the next resume notice.</summary>
    public bool Suspended { get; private set; }

    /// <summary>Raised with true when the application is suspended and with false when it resumes.</summary>
    public event Action<bool>? SuspendChanged;

    /// <summary>Notice that the application has been suspended (minimised, focus lost).</summary>
    public void Suspend() => Set(true);

    /// <summary>Notice that the application runs in the foreground again.</summary>
    public void Resume() => Set(false);

    private void Set(bool suspended)
    {
        if (Suspended == suspended)
            return;
        Suspended = suspended;
        var handlers = SuspendChanged;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            // One broken subscriber must not keep the others from hearing of the change.
            try { ((Action<bool>)handler)(suspended); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
