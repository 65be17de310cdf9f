using System.Diagnostics;
using Raylib_cs;
using RunningSum.Engine.Audio;
using RunningSum.Engine.Logging;

namespace RunningSum.Desktop.Audio;

/// <summary>
/// The native low-latency path over raylib: each buffer is a fully decoded <see cref="Sound"/>, and each of a
/// fixed set of voices plays an alias of one (aliases share the samples, so one buffer sounds on many voices).
/// raylib cannot tell how far a sound has played, so a voice's playback time is the wall time since its start,
/// ending at the buffer's length or when raylib reports the sound stopped.
/// </summary>
internal sealed unsafe class RaylibNativeAudio : INativeAudio
{
    /// <summary>Number of voices handed out.</summary>
    public const int VoiceCount = 16;

    private readonly RaylibAudioBackend _owner;
    private readonly List<Sound> _buffers = new();
    private readonly Voice[] _voices = new Voice[VoiceCount];
    private int _nextVoice;
    private bool _initialized;

    /// <param name="owner">The back end whose audio device the voices play on.</param>
    public RaylibNativeAudio(RaylibAudioBackend owner) => _owner = owner;

    /// <inheritdoc />
    public void Initialize() => _initialized = _owner.DeviceReady;

    /// <inheritdoc />
    public void Shutdown()
    {
        if (_owner.DeviceReady)
        {
            for (int i = 0; i < _voices.Length; i++)
            {
                if (!_voices[i].HasAlias) continue;
                Raylib.StopSound(_voices[i].Alias);
                Raylib.UnloadSoundAlias(_voices[i].Alias);
            }
            foreach (var sound in _buffers)
                if (Raylib.IsSoundValid(sound)) Raylib.UnloadSound(sound);
        }
        Array.Clear(_voices);
        _buffers.Clear();
        _initialized = false;
    }

    /// <inheritdoc />
    public NativeAudioBuffer? LoadBuffer(AudioClip clip)
    {
        if (!Live || clip.IsUnloaded) return null;
        Wave wave;
        fixed (byte* type = clip.Format == AudioFormat.Ogg ? ".ogg\0"u8 : ".wav\0"u8)
        fixed (byte* data = clip.Data)
            wave = Raylib.LoadWaveFromMemory((sbyte*)type, data, clip.Data.Length);
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Error("Cannot decode the sound " + clip.Name + " for native playback");
            return null;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Error("Cannot load the sound " + clip.Name + " for native playback");
            return null;
        }
        _buffers.Add(sound);
        return new NativeAudioBuffer(_buffers.Count, clip.Length);
    }

    /// <inheritdoc />
    public NativeAudioSource GetSource()
    {
        if (!Live) return default;
        for (int k = 0; k < _voices.Length; k++)
        {
            int i = (_nextVoice + k) % _voices.Length;
            if (GetPlaybackTime(i) <= 0f)
            {
                _nextVoice = (i + 1) % _voices.Length;
                return new NativeAudioSource(true, i);
            }
        }
        int taken = _nextVoice;
        _nextVoice = (taken + 1) % _voices.Length;
        return new NativeAudioSource(true, taken);
    }

    /// <inheritdoc />
    public void Play(NativeAudioSource source, NativeAudioBuffer buffer, NativePlayOptions options)
    {
        if (!IsLive(source) || buffer.Id <= 0 || buffer.Id > _buffers.Count) return;
        ref var voice = ref _voices[source.Index];
        if (voice.HasAlias && voice.BufferId != buffer.Id)
        {
            Raylib.StopSound(voice.Alias);
            Raylib.UnloadSoundAlias(voice.Alias);
            voice.HasAlias = false;
        }
        if (!voice.HasAlias)
        {
            var sound = _buffers[buffer.Id - 1];
            // NOTE: LoadSoundAlias of an invalid sound crashes the native library.
            if (!Raylib.IsSoundValid(sound)) return;
            voice.Alias = Raylib.LoadSoundAlias(sound);
            voice.HasAlias = Raylib.IsSoundValid(voice.Alias);
            voice.BufferId = buffer.Id;
            if (!voice.HasAlias) return;
        }
        Raylib.StopSound(voice.Alias);
        Raylib.SetSoundVolume(voice.Alias, options.Volume);
        Raylib.PlaySound(voice.Alias);
        voice.StartTimestamp = Stopwatch.GetTimestamp();
        voice.Length = buffer.Length;
        voice.Started = true;
    }

    /// <inheritdoc />
    public void Stop(NativeAudioSource source)
    {
        if (!IsLive(source)) return;
        ref var voice = ref _voices[source.Index];
        if (voice.HasAlias) Raylib.StopSound(voice.Alias);
        voice.Started = false;
    }

    /// <inheritdoc />
    public void SetGain(NativeAudioSource source, float gain)
    {
        if (IsLive(source) && _voices[source.Index].HasAlias) Raylib.SetSoundVolume(_voices[source.Index].Alias, gain);
    }

    /// <inheritdoc />
    public float GetPlaybackTime(NativeAudioSource source) => IsLive(source) ? GetPlaybackTime(source.Index) : 0f;

    private float GetPlaybackTime(int index)
    {
        ref var voice = ref _voices[index];
        if (!voice.Started || !voice.HasAlias) return 0f;
        double elapsed = Stopwatch.GetElapsedTime(voice.StartTimestamp).TotalSeconds;
        // NOTE: right after the device opens raylib can report a sound as playing for seconds past its end.
        if (elapsed >= voice.Length || !Raylib.IsSoundPlaying(voice.Alias))
        {
            voice.Started = false;
            return 0f;
        }
        return (float)Math.Max(elapsed, 1e-6);
    }

    private bool Live => _initialized && _owner.DeviceReady;

    private bool IsLive(NativeAudioSource source) => Live && source.IsValid && (uint)source.Index < (uint)_voices.Length;

    private struct Voice
    {
        public Sound Alias;
        public bool HasAlias;
        public int BufferId;
        public long StartTimestamp;
        public float Length;
        public bool Started;
    }
}
