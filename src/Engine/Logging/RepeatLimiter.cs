using System.Globalization;

namespace RunningSum.Engine.Logging;

/// <summary>
/// Keeps a sink from filling up with one line repeated: the first entry of a kind is written, further
/// identical entries (same level, text and stack) within <see cref="Window"/> of real time are counted,
/// and the next one after the window is written with that count. A loop that logs the same line
/// hundreds of times a second (a retry while offline, frames simulated back to back) then costs a line
/// every few seconds instead of rolling the log over and losing the start of the session.
/// </summary>
internal sealed class RepeatLimiter
{
    /// <summary>Real time within which identical entries after the first are only counted.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(5);

    /// <summary>Most different entries remembered; older ones are forgotten first.</summary>
    private const int Capacity = 128;

    private readonly TimeProvider _time;
    private readonly Dictionary<(LogLevel, string, string), Slot> _recent = new();

    public RepeatLimiter(TimeProvider? time = null) => _time = time ?? TimeProvider.System;

    /// <summary>
    /// Whether the entry is written now; when it is, <paramref name="repeats"/> tells how many identical
    /// entries were held back since it was last written (0 for none).
    /// </summary>
    public bool Admit(LogLevel level, string text, string stackTrace, out int repeats)
    {
        var now = _time.GetTimestamp();
        var key = (level, text, stackTrace);
        repeats = 0;
        if (_recent.TryGetValue(key, out var slot))
        {
            if (_time.GetElapsedTime(slot.Written, now) < Window)
            {
                slot.Held++;
                return false;
            }
            repeats = slot.Held;
            slot.Held = 0;
            slot.Written = now;
            return true;
        }
        if (_recent.Count >= Capacity)
            Forget(now);
        _recent[key] = new Slot { Written = now };
        return true;
    }

    /// <summary>Entries held back since they were last written, for a closing summary; the counts start again.</summary>
    public IEnumerable<(LogLevel Level, string Text, int Held)> TakeHeld()
    {
        foreach (var ((level, text, _), slot) in _recent)
        {
            if (slot.Held > 0)
                yield return (level, text, slot.Held);
        }
        _recent.Clear();
    }

    /// <summary>The text that reports <paramref name="repeats"/> held-back copies of an entry.</summary>
    public static string Repeated(string text, int repeats) =>
        text + " (repeated " + repeats.ToString(CultureInfo.InvariantCulture) + " more times within " +
        Window.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s, not written)";

    private void Forget(long now)
    {
        List<(LogLevel, string, string)>? old = null;
        foreach (var (key, slot) in _recent)
        {
            if (_time.GetElapsedTime(slot.Written, now) >= Window && slot.Held == 0)
                (old ??= new()).Add(key);
        }
        if (old is null)
        {
            _recent.Clear();
            return;
        }
        foreach (var key in old)
            _recent.Remove(key);
    }

    private sealed class Slot
    {
        public long Written;
        public int Held;
    }
}
