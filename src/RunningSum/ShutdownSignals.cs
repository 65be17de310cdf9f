using System.Diagnostics;
using System.Runtime.InteropServices;

namespace RunningSum;

/// <summary>
/// SIGINT and SIGTERM (Ctrl+C, a desktop's logout, a service manager's stop) ask the run to end as closing the
/// window does: the frame loop stops after its frame, the record is saved, queued analytics are committed and the
/// devices are released, and the program exits 0. A second signal within <see cref="ForceWindow"/> of the first is
/// left to the system's default, which ends the process at once.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    /// <summary>A second signal sooner than this after the first ends the process at once.</summary>
    public static readonly TimeSpan ForceWindow = TimeSpan.FromSeconds(2);

    private readonly List<PosixSignalRegistration> _registrations = new();
    private long _lastSignal;
    private volatile bool _requested;
    private volatile string _signalName = string.Empty;

    private ShutdownSignals()
    {
    }

    /// <summary>True once a signal asked the run to end; read by the frame loop on the main thread.</summary>
    public bool Requested => _requested;

    /// <summary>"SIGINT" or "SIGTERM": the signal that asked, once <see cref="Requested"/>.</summary>
    public string SignalName => _signalName;

    /// <summary>Starts listening for SIGINT and SIGTERM (where the system has them) until disposed.</summary>
    public static ShutdownSignals Listen()
    {
        var signals = new ShutdownSignals();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // The system has no such signal; closing the window still ends the game.
            }
        }
        return signals;
    }

    /// <summary>Runs on a thread of the runtime's, not the main thread.</summary>
    private void OnSignal(PosixSignalContext context)
    {
        var now = Stopwatch.GetTimestamp();
        var previous = Interlocked.Exchange(ref _lastSignal, now);
        if (previous != 0 && Stopwatch.GetElapsedTime(previous, now) < ForceWindow)
        {
            context.Cancel = false;
            return;
        }
        context.Cancel = true;
        _signalName = context.Signal.ToString();
        _requested = true;
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
            registration.Dispose();
        _registrations.Clear();
    }
}
