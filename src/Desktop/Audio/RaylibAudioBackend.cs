using System.Diagnostics;
using Raylib_cs;
using RunningSum.Engine.Audio;
using RunningSum.Engine.Logging;

namespace RunningSum.Desktop.Audio;

/// <summary>
/// The desktop audio device over raylib: engine sources are music streams, the native path is decoded sounds
/// with aliases. Every raylib audio call is guarded by the device being ready, since calls on an unready
/// device or an invalid sound can crash the native library.
/// A feeder thread refills the music streams every few milliseconds, so a long frame on the main thread
/// (a level build, a slow machine) never starves them.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per half of a stream's double buffer: about 93 ms at 44.1 kHz, many feeder turns of slack.</summary>
    private const int StreamBufferFrames = 4096;

    /// <summary>Milliseconds between the feeder's turns.</summary>
    private const int FeedIntervalMs = 5;

    /// <summary>Seconds over which the music fades out when the device closes.</summary>
    private const float CloseFadeSeconds = 0.04f;

    /// <summary>Milliseconds the closing thread waits for the device before the program goes on without it.</summary>
    private const int CloseWaitMs = 50;

    private static Task? _closing;
    private readonly List<RaylibMusicSource> _sources = new();
    private readonly RaylibNativeAudio _native;
    private readonly Thread _feeder;
    private volatile bool _stopFeeding;
    private bool _disposed;

    private RaylibAudioBackend()
    {
        _native = new RaylibNativeAudio(this);
        _feeder = new Thread(Feed) { IsBackground = true, Name = "Music feeder", Priority = ThreadPriority.AboveNormal };
        _feeder.Start();
    }

    /// <summary>Held by every call that touches a music stream (the feeder's refills included).</summary>
    internal object StreamLock { get; } = new();

    /// <summary>
    /// Opens the default audio device. Without one, logs a single warning and returns a
    /// <see cref="SilentAudioBackend"/>, so the game goes on silently with the same timing.
    /// </summary>
    public static IAudioBackend Open()
    {
        // A device still closing from an earlier backend must be gone before a new one opens.
        _closing?.Wait();
        _closing = null;
        AlsaErrorSilencer.Install();
        if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No audio device could be opened; the game plays without sound.");
            return new SilentAudioBackend();
        }
        return new RaylibAudioBackend();
    }

    /// <inheritdoc />
    public bool IsAudible => DeviceReady;

    /// <inheritdoc />
    public INativeAudio Native => _native;

    internal bool DeviceReady => !_disposed && Raylib.IsAudioDeviceReady();

    internal Dictionary<AudioClip, ClipMemory> SharedMemory { get; } = new();

    /// <inheritdoc />
    public IAudioSource CreateSource()
    {
        var source = new RaylibMusicSource(this);
        lock (StreamLock) _sources.Add(source);
        return source;
    }

    /// <summary>Nothing to do per frame: the feeder thread keeps the streams filled.</summary>
    public void Update(float deltaTime)
    {
    }

    private void Feed()
    {
        while (!_stopFeeding)
        {
            lock (StreamLock)
            {
                if (!_disposed)
                    for (int i = 0; i < _sources.Count; i++) _sources[i].Pump();
            }
            Thread.Sleep(FeedIntervalMs);
        }
    }

    /// <summary>Fades the music out, releases every stream and sound, then closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        var timer = Stopwatch.StartNew();
        FadeOut();
        _stopFeeding = true;
        _feeder.Join();
        _native.Shutdown();
        for (int i = _sources.Count - 1; i >= 0; i--) _sources[i].Dispose();
        _disposed = true;
        if (Raylib.IsAudioDeviceReady())
        {
            // NOTE: with PulseAudio raylib's CloseAudioDevice takes about 1.5 s (and hangs when the server has
            // gone away). Everything is silent and released by now, so the device closes on a thread of its
            // own; a program that exits meanwhile hands the connection back to the system, and a new
            // backend waits for the close to finish.
            var closing = Task.Factory.StartNew(Raylib.CloseAudioDevice, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            _closing = closing;
            if (closing.Wait(CloseWaitMs))
                _closing = null;
        }
        Log.Info("Audio released in " + timer.Elapsed.TotalMilliseconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms" +
                 (_closing is null ? string.Empty : " (the device finishes closing in the background)"));
    }

    /// <summary>Lowers every playing stream to silence over a few tens of milliseconds, so closing does not click.</summary>
    private void FadeOut()
    {
        const int steps = 8;
        var start = new float[_sources.Count];
        for (int i = 0; i < start.Length; i++) start[i] = _sources[i].Volume;
        for (int step = 1; step <= steps; step++)
        {
            float left = 1f - step / (float)steps;
            for (int i = 0; i < start.Length; i++) _sources[i].FadeTo(start[i] * left);
            Thread.Sleep((int)(CloseFadeSeconds * 1000 / steps));
        }
    }

    internal void Remove(RaylibMusicSource source)
    {
        lock (StreamLock) _sources.Remove(source);
    }
}
