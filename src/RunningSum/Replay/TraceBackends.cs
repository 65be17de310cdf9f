using RunningSum.Engine.Core;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Platform;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Replay;

/// <summary>Wraps a back end and writes what its input step gives the interface into a trace.</summary>
public sealed class RecordingBackend : IFrameBackend
{
    private readonly IFrameBackend _inner;
    private readonly InputTrace _trace;
    private TraceFrame? _frame;

    public RecordingBackend(IFrameBackend inner, InputTrace trace, Scene scene)
    {
        _inner = inner;
        _trace = trace;
        // Only the device's input is recorded: the bot's own drags come back by themselves on replay.
        UiEventSystem.Of(scene).PointerInjected += injection => _frame?.Add(injection);
        KeyInput.Of(scene).KeyInjected += key => _frame?.AddKey(key);
        // A suspend pauses play; it comes from the window, so it is recorded like input.
        scene.Lifecycle.SuspendChanged += suspended => _frame?.AddSuspend(suspended);
    }

    /// <summary>Starts the trace frame of a frame lasting <paramref name="seconds"/>.</summary>
    public void BeginFrame(double seconds)
    {
        var frame = new TraceFrame { Seconds = seconds };
        _trace.Frames.Add(frame);
        _frame = frame;
    }

    public void ProcessInput(Scene scene)
    {
        _inner.ProcessInput(scene);
        _frame = null;
    }

    public void Render(Scene scene) => _inner.Render(scene);
}

/// <summary>Feeds a trace's recorded input to the interface instead of the device's; draws with the inner back end.</summary>
public sealed class ReplayBackend : IFrameBackend
{
    private readonly IFrameBackend _inner;
    private readonly InputTrace _trace;
    private int _frame = -1;

    public ReplayBackend(IFrameBackend inner, InputTrace trace)
    {
        _inner = inner;
        _trace = trace;
    }

    /// <summary>Duration of the next frame, advancing the replay; null at the end of the trace.</summary>
    public double? NextFrameSeconds()
    {
        _frame++;
        return _frame < _trace.Frames.Count ? _trace.Frames[_frame].Seconds : null;
    }

    public void ProcessInput(Scene scene)
    {
        if (_frame < 0 || _frame >= _trace.Frames.Count || _trace.Frames[_frame].Input is not { } input)
            return;
        var events = UiEventSystem.Of(scene);
        foreach (var entry in input)
        {
            if (TraceFrame.TryReadKey(entry, out var key))
            {
                KeyInput.Of(scene).InjectKeyPress(key);
                continue;
            }
            if (TraceFrame.TryReadSuspend(entry, out var suspended))
            {
                if (suspended)
                    scene.Lifecycle.Suspend();
                else
                    scene.Lifecycle.Resume();
                continue;
            }
            if (!TraceFrame.TryRead(entry, out var injection))
            {
                Log.Warning("Replay: skipped a malformed input entry in frame " + _frame);
                continue;
            }
            switch (injection.Kind)
            {
                case PointerInjectionKind.Down: events.InjectPointerDown(injection.PointerId, injection.Position); break;
                case PointerInjectionKind.Move: events.InjectPointerMove(injection.PointerId, injection.Position); break;
                default: events.InjectPointerUp(injection.PointerId, injection.Position); break;
            }
        }
    }

    public void Render(Scene scene) => _inner.Render(scene);
}
