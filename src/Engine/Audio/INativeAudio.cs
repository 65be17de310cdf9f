namespace RunningSum.Engine.Audio;

/// <summary>
/// The native low-latency audio path: clips loaded once into fully decoded buffers, played on a fixed set of
/// voices that the plugin hands out. Calls before <see cref="Initialize"/> or after <see cref="Shutdown"/> do
/// nothing and hand out invalid handles.
/// </summary>
public interface INativeAudio
{
    /// <summary>Prepares the voices; <see cref="NativePlayOptions.Default"/> describes a play without options.</summary>
    void Initialize();

    /// <summary>Stops every voice and releases every buffer.</summary>
    void Shutdown();

    /// <summary>Decodes <paramref name="clip"/> into a buffer; null when that is not possible.</summary>
    NativeAudioBuffer? LoadBuffer(AudioClip clip);

    /// <summary>Picks a voice to play on (a free one when there is one); its handle is invalid when none can be had.</summary>
    NativeAudioSource GetSource();

    /// <summary>Starts <paramref name="buffer"/> from its beginning on <paramref name="source"/>, cutting what that voice played.</summary>
    void Play(NativeAudioSource source, NativeAudioBuffer buffer, NativePlayOptions options);

    void Stop(NativeAudioSource source);

    /// <summary>Sets the linear gain of the voice.</summary>
    void SetGain(NativeAudioSource source, float gain);

    /// <summary>Seconds the voice has played of its buffer; 0 (not above) when it is not playing.</summary>
    float GetPlaybackTime(NativeAudioSource source);
}
