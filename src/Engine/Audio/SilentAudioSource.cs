/*
 * Play rewinds and sets IsPlaying; the owning back end's Update then drives Advance, which wraps
 * or stops at the clip's end. Dispose takes the source off the owner's list, and Play does nothing
 * afterwards.
 */
namespace RunningSum.Engine.Audio;

/// <summary>A player of the <see cref="SilentAudioBackend"/>: plays nothing, but its position runs at <see cref="Pitch"/> times real time.</summary>
public sealed class SilentAudioSource : IAudioSource
{
    private readonly SilentAudioBackend _owner;
    private AudioClip? _clip;
    private double _time;
    private bool _disposed;

    internal SilentAudioSource(SilentAudioBackend owner) => _owner = owner;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            // Reassigning the same instance leaves playback running; another clip, or null, stops
            // and rewinds first.
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    public bool Loop { get; set; }

    public float Pitch { get; set; } = 1f;

    public float Volume { get; set; } = 1f;

    public bool IsPlaying { get; private set; }

    public float Time => (float)_time;

    /// <summary>Number of times <see cref="Play"/> started the clip.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (_clip is null || _disposed) return;
        _time = 0;
        IsPlaying = true;
        PlayCount++;
    }

    public void Stop()
    {
        IsPlaying = false;
        _time = 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Stop();
        _owner.Remove(this);
    }

    internal void Advance(float deltaTime)
    {
        if (!IsPlaying || _clip is null) return;
        double length = _clip.Length;
        // A negative pitch counts as 0, so the position holds instead of running backwards.
        _time += deltaTime * Math.Max(0f, Pitch);
        if (_time < length) return;
        // The remainder keeps the overshoot: a 2 s loop reaching 2.2 s continues at 0.2 s. A
        // zero-length clip stops even when looping, as a remainder by 0 is NaN.
        if (Loop && length > 0) _time %= length;
        else Stop();
    }
}
