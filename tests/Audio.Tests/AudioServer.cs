using System.Diagnostics;

namespace RunningSum.Audio.Tests;

/// <summary>
/// One PulseAudio server for the whole audio collection: started when none answers and stopped after the last
/// test. Starting and stopping it around every test raced: `pulseaudio --kill` returns before the old server has
/// let go of its pid file, so the next start could fail and leave no server at all.
/// </summary>
public sealed class AudioServer : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);
    private static bool s_started;

    public AudioServer()
    {
        if (PulseAudioNullSink.MissingTools() is null) EnsureRunning();
    }

    /// <summary>Waits until a server answers, starting one when none is running (or the last one has just gone).</summary>
    public static void EnsureRunning()
    {
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed < StartTimeout)
        {
            if (PulseAudioNullSink.Run("pactl", "info").ExitCode == 0) return;
            // A server that is still starting or stopping holds the pid file: give it time rather than a rival.
            if (PulseAudioNullSink.Run("pulseaudio", "--check").ExitCode != 0)
            {
                PulseAudioNullSink.Run("pulseaudio", "-D --exit-idle-time=-1 --system=false");
                s_started = true;
            }
            Thread.Sleep(100);
        }
    }

    public void Dispose()
    {
        if (!s_started) return;
        PulseAudioNullSink.Run("pulseaudio", "--kill");
        var wait = Stopwatch.StartNew();
        while (PulseAudioNullSink.Run("pulseaudio", "--check").ExitCode == 0 && wait.Elapsed < StartTimeout) Thread.Sleep(100);
        s_started = false;
    }
}
