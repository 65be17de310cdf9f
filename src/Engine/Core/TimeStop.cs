namespace RunningSum.Engine.Core;

/// <summary>
/// Stops game time on behalf of several holders at once: the pause panel, a consent dialog, an ad. Game
/// time stands still from the first <see cref="Hold"/> until the last holder has called
/// <see cref="Release"/>; then the clock runs again at the time scale that was in force when the first
/// holder took hold, or at the scale someone set while time stood still (see <see cref="GameClock.TimeScale"/>,
/// which reads that scale while stopped, so older code that saves, zeroes and restores it still composes).
/// Real-time waits and tweens go on meanwhile, so a holder's own panel still animates.
/// </summary>
/// <remarks>
/// A holder is any object that identifies the reason (the panel component itself, a dialog); holding twice
/// with the same object counts once, and releasing an object that holds nothing does nothing, so a
/// dialog that closes twice cannot restart time that another holder still stops.
/// </remarks>
public sealed class TimeStop
{
    private readonly List<object> _holders = new(4);

    /// <summary>True while at least one holder stops game time.</summary>
    public bool IsStopped => _holders.Count > 0;

    /// <summary>Number of holders stopping time now.</summary>
    public int HolderCount => _holders.Count;

    /// <summary>The scale the clock returns to when the last holder releases.</summary>
    internal float ScaleToRestore { get; set; } = 1f;

    /// <summary>Whether <paramref name="holder"/> is among the holders.</summary>
    public bool IsHeldBy(object holder)
    {
        for (var i = 0; i < _holders.Count; i++)
        {
            if (ReferenceEquals(_holders[i], holder))
                return true;
        }
        return false;
    }

    /// <summary>Stops game time for <paramref name="holder"/>; false when it held already.</summary>
    /// <param name="holder">Not null.</param>
    /// <param name="currentScale">The clock's scale at this moment; kept when this is the first holder.</param>
    internal bool Hold(object holder, float currentScale)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (IsHeldBy(holder))
            return false;
        if (_holders.Count == 0)
            ScaleToRestore = currentScale;
        _holders.Add(holder);
        return true;
    }

    /// <summary>Ends <paramref name="holder"/>'s stop; false when it held nothing.</summary>
    internal bool Release(object holder)
    {
        for (var i = 0; i < _holders.Count; i++)
        {
            if (!ReferenceEquals(_holders[i], holder))
                continue;
            _holders.RemoveAt(i);
            return true;
        }
        return false;
    }
}
