using Raylib_cs;
using RunningSum.Engine.Audio;
using RunningSum.Engine.Logging;

namespace RunningSum.Desktop.Audio;

/// <summary>
/// The desktop audio device over raylib: engine sources are music streams, the native path is decoded sounds
/// with aliases. Every raylib audio call is guarded by the device being ready, since calls on an unready
/// device or an invalid sound can crash the native library.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly List<RaylibMusicSource> _sources = new();
    private readonly RaylibNativeAudio _native;
    private bool _disposed;

    private RaylibAudioBackend() => _native = new RaylibNativeAudio(this);

    /// <summary>
    /// Opens the default audio device. Without one, logs a single warning and returns a
    /// <see cref="SilentAudioBackend"/>, so the game goes on silently with the same timing.
    /// </summary>
    public static IAudioBackend Open()
    {
        if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No audio device could be opened; the game plays without sound.");
            return new SilentAudioBackend();
        }
        return new RaylibAudioBackend();
    }

    public bool IsAudible => DeviceReady;

    public INativeAudio Native => _native;

    internal bool DeviceReady => !_disposed && Raylib.IsAudioDeviceReady();

    internal Dictionary<AudioClip, ClipMemory> SharedMemory { get; } = new();

    public IAudioSource CreateSource()
    {
        var source = new RaylibMusicSource(this);
        _sources.Add(source);
        return source;
    }

    public void Update(float deltaTime)
    {
        for (int i = 0; i < _sources.Count; i++) _sources[i].Pump();
    }

    /// <summary>Releases every stream and sound, then closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _native.Shutdown();
        for (int i = _sources.Count - 1; i >= 0; i--) _sources[i].Dispose();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        _disposed = true;
    }

    internal void Remove(RaylibMusicSource source) => _sources.Remove(source);
}
