namespace RunningSum.Engine.Platform;

/// <summary>
/// A vibration back end that keeps the last pulses it was given, with their times and lengths, so that
/// tests and the diagnostics overlay can see what the game asked for. It reports a vibrator only when
/// made so; the desktop has none.
/// </summary>
public sealed class RecordingVibrationBackend : IVibrationBackend
{
    /// <summary>Pulses kept; older ones are dropped so a long run takes fixed memory.</summary>
    public const int Capacity = 256;

    private readonly VibrationPulse[] _pulses = new VibrationPulse[Capacity];
    private readonly TimeProvider _time;
    private int _next;
    private int _count;

    /// <param name="hasVibrator">What <see cref="HasVibrator"/> and <see cref="SupportsVibration"/> report.</param>
    /// <param name="time">Clock of the pulse times; the system clock when null.</param>
    public RecordingVibrationBackend(bool hasVibrator = false, TimeProvider? time = null)
    {
        HasVibrator = hasVibrator;
        _time = time ?? TimeProvider.System;
    }

    public bool HasVibrator { get; }

    public bool SupportsVibration => HasVibrator;

    /// <summary>Pulses received since start-up, including those no longer kept.</summary>
    public long TotalPulses { get; private set; }

    /// <summary>The kept pulses, oldest first.</summary>
    public int Count => _count;

    /// <summary>The kept pulse at <paramref name="index"/> (0 = oldest kept).</summary>
    public VibrationPulse this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count)
                throw new ArgumentOutOfRangeException(nameof(index));
            return _pulses[(_next - _count + index + Capacity) % Capacity];
        }
    }

    public void Vibrate(int milliseconds) => Add(new VibrationPulse(_time.GetLocalNow(), milliseconds, false));

    public void VibrateDefault() => Add(new VibrationPulse(_time.GetLocalNow(), 0, true));

    /// <summary>Forgets the kept pulses.</summary>
    public void Clear()
    {
        _count = 0;
        _next = 0;
    }

    private void Add(VibrationPulse pulse)
    {
        _pulses[_next] = pulse;
        _next = (_next + 1) % Capacity;
        if (_count < Capacity)
            _count++;
        TotalPulses++;
    }
}
