namespace RunningSum.Engine.Audio;

/// <summary>
/// An engine audio player: plays one clip at a time, optionally looping. All members are called on the main
/// thread.
/// </summary>
public interface IAudioSource : IDisposable
{
    /// <summary>The clip that <see cref="Play"/> starts; setting another clip stops the current one.</summary>
    AudioClip? Clip { get; set; }

    /// <summary>Whether playback starts over at the end instead of stopping.</summary>
    bool Loop { get; set; }

    /// <summary>Playback rate factor; 1 is the clip's own speed and pitch.</summary>
    float Pitch { get; set; }

    /// <summary>Linear gain, 1 being the clip's own level.</summary>
    float Volume { get; set; }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or the end of a clip that does not loop.</summary>
    bool IsPlaying { get; }

    /// <summary>Playback position in seconds from the clip's start (wrapping when looping); 0 before the device has played any of it.</summary>
    float Time { get; }

    /// <summary>Starts the clip from its beginning.</summary>
    void Play();

    /// <summary>Stops playback and rewinds.</summary>
    void Stop();
}
