namespace RunningSum.Engine.Audio;

/// <summary>
/// The native path of the <see cref="SilentAudioBackend"/>: buffers are clip lengths, voices count their playback
/// time up with real time and report 0 once the buffer has run out.
/// </summary>
public sealed class SilentNativeAudio : INativeAudio
{
    /// <summary>Voices when none are asked for.</summary>
    public const int DefaultVoiceCount = 16;

    private readonly Voice[] _voices;
    private readonly List<float> _bufferLengths = new();
    private int _nextVoice;

    /// <param name="voiceCount">Number of voices, at least 0.</param>
    public SilentNativeAudio(int voiceCount = DefaultVoiceCount) => _voices = new Voice[Math.Max(0, voiceCount)];

    /// <summary>True between <see cref="Initialize"/> and <see cref="Shutdown"/>.</summary>
    public bool Initialized { get; private set; }

    /// <summary>Buffers loaded since initialisation.</summary>
    public int BufferCount => _bufferLengths.Count;

    /// <summary>Number of plays started since initialisation.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Linear gain last set on a voice.</summary>
    public float GetGain(int voice) => _voices[voice].Gain;

    public void Initialize()
    {
        Initialized = true;
        _nextVoice = 0;
    }

    public void Shutdown()
    {
        Initialized = false;
        Array.Clear(_voices);
        _bufferLengths.Clear();
    }

    public NativeAudioBuffer? LoadBuffer(AudioClip clip)
    {
        if (!Initialized || clip.IsUnloaded) return null;
        _bufferLengths.Add(clip.Length);
        return new NativeAudioBuffer(_bufferLengths.Count, clip.Length);
    }

    public NativeAudioSource GetSource()
    {
        if (!Initialized || _voices.Length == 0) return default;
        // A free voice first, searching on from the last one handed out; else the next in turn.
        for (int k = 0; k < _voices.Length; k++)
        {
            int i = (_nextVoice + k) % _voices.Length;
            if (!_voices[i].Playing)
            {
                _nextVoice = (i + 1) % _voices.Length;
                return new NativeAudioSource(true, i);
            }
        }
        int taken = _nextVoice;
        _nextVoice = (taken + 1) % _voices.Length;
        return new NativeAudioSource(true, taken);
    }

    public void Play(NativeAudioSource source, NativeAudioBuffer buffer, NativePlayOptions options)
    {
        if (!IsLive(source) || buffer.Id <= 0 || buffer.Id > _bufferLengths.Count) return;
        _voices[source.Index] = new Voice { Playing = true, Time = 0, Length = _bufferLengths[buffer.Id - 1], Gain = options.Volume };
        PlayCount++;
    }

    public void Stop(NativeAudioSource source)
    {
        if (IsLive(source)) _voices[source.Index].Playing = false;
    }

    public void SetGain(NativeAudioSource source, float gain)
    {
        if (IsLive(source)) _voices[source.Index].Gain = gain;
    }

    public float GetPlaybackTime(NativeAudioSource source) =>
        IsLive(source) && _voices[source.Index].Playing ? (float)_voices[source.Index].Time : 0f;

    internal void Advance(float deltaTime)
    {
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var voice = ref _voices[i];
            if (!voice.Playing) continue;
            voice.Time += deltaTime;
            if (voice.Time >= voice.Length) voice.Playing = false;
        }
    }

    private bool IsLive(NativeAudioSource source) =>
        Initialized && source.IsValid && (uint)source.Index < (uint)_voices.Length;

    private struct Voice
    {
        public bool Playing;
        public double Time;
        public float Length;
        public float Gain;
    }
}
