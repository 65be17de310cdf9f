namespace RunningSum.Engine.Audio;

/// <summary>
/// An audio device: makes engine sources, owns the native low-latency path and is pumped once per frame on the
/// main thread. Disposing of it releases the device.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound actually reaches a device; false for the silent back end.</summary>
    bool IsAudible { get; }

    /// <summary>The native low-latency plugin of this device.</summary>
    INativeAudio Native { get; }

    /// <summary>Makes a new engine audio player.</summary>
    IAudioSource CreateSource();

    /// <summary>Refills streams and advances playback by <paramref name="deltaTime"/> seconds of real time.</summary>
    void Update(float deltaTime);
}
