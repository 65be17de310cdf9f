using System.Diagnostics;

namespace RunningSum.Audio.Tests;

/// <summary>
/// A PulseAudio null sink made the default output, with its monitor recorded by parecord. The server itself is
/// the collection's <see cref="AudioServer"/>; the tools come from the Debian packages pulseaudio and
/// pulseaudio-utils.
/// </summary>
internal sealed class PulseAudioNullSink : IDisposable
{
    public const string SinkName = "runningsum_test";

    private readonly string? _moduleId;
    private readonly string? _previousDefault;
    private Process? _recorder;

    private PulseAudioNullSink(string? moduleId, string? previousDefault)
    {
        _moduleId = moduleId;
        _previousDefault = previousDefault;
    }

    /// <summary>Why the sink cannot be had on this machine, or null when the tools are there.</summary>
    public static string? MissingTools()
    {
        foreach (string tool in (string[])["pulseaudio", "pactl", "parecord"])
            if (FindOnPath(tool) is null) return tool + " is not installed (Debian: pulseaudio, pulseaudio-utils)";
        return null;
    }

    public static PulseAudioNullSink Open()
    {
        string? previous = null;
        foreach (string line in Run("pactl", "info").Output.Split('\n'))
            if (line.StartsWith("Default Sink:", StringComparison.Ordinal)) previous = line["Default Sink:".Length..].Trim();
        var load = Run("pactl", $"load-module module-null-sink sink_name={SinkName}");
        if (load.ExitCode != 0)
        {
            // A server that was stopping when we asked may have gone since: make sure one answers and try once more.
            AudioServer.EnsureRunning();
            load = Run("pactl", $"load-module module-null-sink sink_name={SinkName}");
        }
        if (load.ExitCode != 0) throw new InvalidOperationException("cannot make a null sink: " + load.Output + load.Error);
        Run("pactl", "set-default-sink " + SinkName);
        return new PulseAudioNullSink(load.Output.Trim(), previous);
    }

    /// <summary>Starts recording the sink's monitor into <paramref name="wavPath"/>.</summary>
    public void StartRecording(string wavPath)
    {
        _recorder = Process.Start(new ProcessStartInfo("parecord", $"--device={SinkName}.monitor --latency-msec=20 --file-format=wav \"{wavPath}\"")
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        });
        // parecord needs a moment to connect before the first sound is worth playing.
        Thread.Sleep(300);
    }

    /// <summary>Ends the recording so the file is complete.</summary>
    public void StopRecording()
    {
        if (_recorder is null) return;
        // Let the last buffers of the monitor reach the file.
        Thread.Sleep(300);
        // SIGTERM lets parecord finish the WAV header; Kill() would cut it off.
        Run("kill", "-TERM " + _recorder.Id);
        if (!_recorder.WaitForExit(5000)) _recorder.Kill();
        _recorder.Dispose();
        _recorder = null;
    }

    public void Dispose()
    {
        StopRecording();
        if (!string.IsNullOrEmpty(_previousDefault)) Run("pactl", "set-default-sink " + _previousDefault);
        if (_moduleId is not null) Run("pactl", "unload-module " + _moduleId);
    }

    internal static (int ExitCode, string Output, string Error) Run(string file, string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(file, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        // Read stderr on its own task so a chatty tool cannot fill one pipe while we wait on the other.
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, error.Result);
    }

    private static string? FindOnPath(string tool)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
