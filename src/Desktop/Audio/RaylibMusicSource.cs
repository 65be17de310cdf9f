using Raylib_cs;
using RunningSum.Engine.Audio;
using RunningSum.Engine.Logging;

namespace RunningSum.Desktop.Audio;

/// <summary>
/// The engine audio source over a raylib music stream: decoded while it plays, with its own loop flag, pitch and
/// position. The stream is made when a new clip is first played and kept for replays of the same clip.
/// The backend's feeder thread refills the stream; every call that touches the stream holds the backend's
/// stream lock, since raylib's decoder is not safe to use from two threads at once.
/// </summary>
internal sealed unsafe class RaylibMusicSource : IAudioSource
{
    private readonly RaylibAudioBackend _owner;
    private AudioClip? _clip;
    private ClipMemory? _memory;
    private Music _music;
    private bool _streamLoaded;
    private bool _loop;
    private float _pitch = 1f;
    private float _volume = 1f;
    private bool _disposed;

    /// <param name="owner">The back end whose audio device the stream plays on.</param>
    public RaylibMusicSource(RaylibAudioBackend owner) => _owner = owner;

    /// <inheritdoc />
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            UnloadStream();
            _clip = value;
        }
    }

    /// <inheritdoc />
    public bool Loop
    {
        get => _loop;
        set
        {
            lock (_owner.StreamLock)
            {
                _loop = value;
                // NOTE: Music is a struct whose flag raylib reads from the copy handed to UpdateMusicStream.
                _music.Looping = value;
            }
        }
    }

    /// <inheritdoc />
    public float Pitch
    {
        get => _pitch;
        set
        {
            lock (_owner.StreamLock)
            {
                _pitch = value;
                if (Ready) Raylib.SetMusicPitch(_music, value);
            }
        }
    }

    /// <inheritdoc />
    public float Volume
    {
        get => _volume;
        set
        {
            lock (_owner.StreamLock)
            {
                _volume = value;
                if (Ready) Raylib.SetMusicVolume(_music, value);
            }
        }
    }

    /// <inheritdoc />
    public bool IsPlaying
    {
        get
        {
            lock (_owner.StreamLock)
                return Ready && Raylib.IsMusicStreamPlaying(_music);
        }
    }

    /// <inheritdoc />
    public float Time
    {
        get
        {
            lock (_owner.StreamLock)
                return Ready ? Raylib.GetMusicTimePlayed(_music) : 0f;
        }
    }

    private bool Ready => _streamLoaded && _owner.DeviceReady;

    /// <inheritdoc />
    public void Play()
    {
        lock (_owner.StreamLock)
        {
            if (_disposed || _clip is null || _clip.IsUnloaded || !_owner.DeviceReady) return;
            if (!_streamLoaded && !LoadStream()) return;
            _music.Looping = _loop;
            // Stopping first rewinds the decoder, so a replay starts at the beginning.
            Raylib.StopMusicStream(_music);
            Raylib.SetMusicVolume(_music, _volume);
            Raylib.SetMusicPitch(_music, _pitch);
            Raylib.PlayMusicStream(_music);
        }
    }

    /// <inheritdoc />
    public void Stop()
    {
        lock (_owner.StreamLock)
        {
            if (Ready) Raylib.StopMusicStream(_music);
        }
    }

    /// <summary>Sets the stream's volume without changing <see cref="Volume"/> (for the fade when the device closes).</summary>
    public void FadeTo(float volume)
    {
        lock (_owner.StreamLock)
        {
            if (Ready) Raylib.SetMusicVolume(_music, volume);
        }
    }

    /// <summary>Refills the stream's buffers; called by the feeder thread with the stream lock held.</summary>
    public void Pump()
    {
        if (Ready && Raylib.IsMusicStreamPlaying(_music)) Raylib.UpdateMusicStream(_music);
    }

    /// <summary>Stops and unloads the stream; the source cannot play afterwards.</summary>
    public void Dispose()
    {
        lock (_owner.StreamLock)
        {
            if (_disposed) return;
            _disposed = true;
            UnloadStream();
            _clip = null;
            _owner.Remove(this);
        }
    }

    private bool LoadStream()
    {
        var clip = _clip!;
        _memory = ClipMemory.Acquire(clip, _owner.SharedMemory);
        fixed (byte* type = clip.Format == AudioFormat.Ogg ? ".ogg\0"u8 : ".wav\0"u8)
            _music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, _memory.Data, _memory.Length);
        if (!Raylib.IsMusicValid(_music))
        {
            Log.Error("Cannot stream the sound " + clip.Name);
            _memory.Release();
            _memory = null;
            _music = default;
            return false;
        }
        _music.Looping = _loop;
        _streamLoaded = true;
        return true;
    }

    private void UnloadStream()
    {
        if (_streamLoaded)
        {
            if (_owner.DeviceReady)
            {
                Raylib.StopMusicStream(_music);
                Raylib.UnloadMusicStream(_music);
            }
            _streamLoaded = false;
            _music = default;
        }
        _memory?.Release();
        _memory = null;
    }
}
