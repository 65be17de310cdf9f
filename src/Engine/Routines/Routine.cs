using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Routines;

/// <summary>
/// A step-wise routine: an iterator resumed once per frame (or after its wait). Yield null to wait one
/// frame, or a <see cref="IWait"/> (seconds, real seconds, a condition, the end of the frame), another
/// <see cref="Routine"/> or an <see cref="IEnumerator{T}"/> to run and wait for.
/// </summary>
public sealed class Routine : IWait
{
    internal Routine(IEnumerator<object?> body, Component? owner)
    {
        Body = body;
        Owner = owner;
    }

    internal IEnumerator<object?> Body { get; }

    internal Component? Owner { get; }

    /// <summary>The frame in which the routine last ran (and yielded its current wait).</summary>
    internal int YieldFrame { get; set; }

    /// <summary>What the routine waits for now, or null for the next frame.</summary>
    internal object? Waiting { get; set; }

    /// <summary>True once the routine has run to its end, thrown, or been stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Ends the routine; it is not resumed again.</summary>
    public void Stop() => Finish();

    internal void Finish()
    {
        if (IsDone)
            return;
        IsDone = true;
        try { Body.Dispose(); }
        catch (Exception) { /* disposal of a finished iterator cannot meaningfully fail */ }
    }

    bool IWait.KeepWaiting(WaitContext context) => !IsDone;
}
