namespace RunningSum.Engine.Audio;

/// <summary>
/// An audio device that plays nothing but keeps time: playback positions advance with <see cref="Update"/>, so
/// sounds end, loops wrap and native voices free up as they would on a device. Used headless, in tests, and
/// when no audio device can be opened.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<SilentAudioSource> _sources = new();
    private readonly SilentNativeAudio _native;

    /// <param name="nativeVoices">Number of voices of the native path.</param>
    public SilentAudioBackend(int nativeVoices = SilentNativeAudio.DefaultVoiceCount) => _native = new SilentNativeAudio(nativeVoices);

    public bool IsAudible => false;

    public INativeAudio Native => _native;

    /// <summary>The silent native plugin, for inspection in tests.</summary>
    public SilentNativeAudio SilentNative => _native;

    /// <summary>Players made and not yet disposed.</summary>
    public IReadOnlyList<SilentAudioSource> Sources => _sources;

    public IAudioSource CreateSource()
    {
        var source = new SilentAudioSource(this);
        _sources.Add(source);
        return source;
    }

    public void Update(float deltaTime)
    {
        if (deltaTime <= 0) return;
        for (int i = 0; i < _sources.Count; i++) _sources[i].Advance(deltaTime);
        _native.Advance(deltaTime);
    }

    public void Dispose()
    {
        _native.Shutdown();
        _sources.Clear();
    }

    internal void Remove(SilentAudioSource source) => _sources.Remove(source);
}
