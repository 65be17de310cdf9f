using RunningSum.Engine.Hosting;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Routines;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Core;

/// <summary>
/// Runs one frame of a scene in a fixed order: work posted back by other threads, input, physics steps, per-frame callbacks, routines,
/// tweens, rendering, end-of-frame routines. Physics steps have a fixed length of game time and are
/// taken from an accumulator fed by the (capped, scaled) frame step.
/// </summary>
public sealed class FrameLoop
{
    private readonly Scene _scene;
    private readonly IFrameBackend _backend;
    private double _accumulator;
    private int _tracedFrames;

    public FrameLoop(Scene scene, IFrameBackend backend)
    {
        _scene = scene;
        _backend = backend;
    }

    public Scene Scene => _scene;

    /// <summary>Physics steps run by the last frame.</summary>
    public int LastPhysicsSteps { get; private set; }

    /// <summary>Least real time between two log entries of the same escaped fault, seconds.</summary>
    public const double RepeatedFaultInterval = 1.0;

    private string? _lastFault;
    private double _lastFaultLoggedAt = double.NegativeInfinity;
    private int _faultsNotLogged;

    /// <summary>
    /// Runs one frame that lasted <paramref name="realSeconds"/> of real time. An exception that escapes a
    /// phase ends that frame, is logged with its stack and the next frame runs as usual; the same fault
    /// repeated frame after frame is logged at most once per <see cref="RepeatedFaultInterval"/>.
    /// </summary>
    public void RunFrame(double realSeconds)
    {
        var clock = _scene.Clock;
        var outer = _scene.Enter();
        try
        {
            clock.BeginFrame(realSeconds);
            Log.FlushPending();
            _scene.MainThread.RunPending();

            // The first frames are the start-up's tail: their phases are marked when the start-up trace is on.
            var trace = StartupTrace.Enabled && _tracedFrames < 2;
            _backend.ProcessInput(_scene);
            if (trace)
                StartupTrace.Mark("frame: input");
            _scene.StartPendingComponents();
            if (trace)
                StartupTrace.Mark("frame: start callbacks");
            RunPhysicsSteps(clock);
            _scene.StartPendingComponents();
            if (trace)
                StartupTrace.Mark("frame: physics");
            _scene.UpdateComponents();
            if (trace)
                StartupTrace.Mark("frame: updates");
            _scene.Routines.Resume(RoutinePhase.Frame);
            _scene.Tweens.Advance(clock.DeltaTime, clock.UnscaledDeltaTime);
            if (trace)
            {
                StartupTrace.Mark("frame: routines and tweens");
                _tracedFrames++;
            }
            _backend.Render(_scene);
            _scene.Routines.Resume(RoutinePhase.EndOfFrame);
            _scene.CompactDestroyed();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ReportEscapedFault(e, clock.RealtimeSinceStartupAsDouble);
        }
        finally
        {
            Scene.Leave(outer);
        }
    }

    private void ReportEscapedFault(Exception e, double now)
    {
        // NOTE: a frame that failed half way may hold destroyed components; they must not pile up.
        try { _scene.CompactDestroyed(); }
        catch (Exception) { /* the fault is reported below; the next frame tries again */ }
        var fault = e.GetType().FullName + ": " + e.Message + "\n" + e.StackTrace;
        if (fault == _lastFault && now - _lastFaultLoggedAt < RepeatedFaultInterval)
        {
            _faultsNotLogged++;
            return;
        }
        if (_faultsNotLogged > 0 && fault == _lastFault)
            Log.Warning("The last fault repeated " + _faultsNotLogged.ToString(System.Globalization.CultureInfo.InvariantCulture) + " more times");
        _lastFault = fault;
        _lastFaultLoggedAt = now;
        _faultsNotLogged = 0;
        Log.Exception(e);
    }

    private void RunPhysicsSteps(GameClock clock)
    {
        var step = (double)clock.FixedDeltaTime;
        // The frame step is already capped, so this bounds the steps a slow frame can queue up.
        var maxSteps = Math.Max(1, (int)Math.Ceiling(clock.MaximumDeltaTime / step - 1e-6));
        _accumulator += clock.DeltaTime;
        var steps = 0;
        // NOTE: frame steps are floats; a microsecond of slack keeps six 1/60 s steps in a 0.1 s frame and
        // twenty in the 1/3 s cap despite their rounding.
        while (_accumulator >= step - 1e-6 && steps < maxSteps)
        {
            _accumulator -= step;
            steps++;
            clock.InPhysicsStep = true;
            clock.FixedTimeDouble += step;
            try
            {
                _scene.FixedUpdateComponents();
                _scene.Physics.Step(clock.FixedDeltaTime);
            }
            finally
            {
                clock.InPhysicsStep = false;
            }
        }
        if (steps == maxSteps && _accumulator > step)
            _accumulator = 0; // drop the rest rather than spiral into ever longer frames
        LastPhysicsSteps = steps;
    }
}
