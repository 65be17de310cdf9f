using RunningSum.Engine.Core;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Routines;

/// <summary>
/// Runs step-wise routines. A routine runs to its first wait when started, then is resumed once per
/// frame after the per-frame callbacks (or after rendering, for end-of-frame waits) when its wait is over.
/// A routine ends with its owner's destruction or deactivation; an exception ends only that routine.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly GameClock _clock;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _batch = new();

    internal RoutineScheduler(GameClock clock) => _clock = clock;

    /// <summary>Routines that have not ended yet.</summary>
    public int Count => _routines.Count;

    /// <summary>Starts a routine (owned by <paramref name="owner"/>, or by nobody) and runs it to its first wait.</summary>
    public Routine Start(IEnumerator<object?> body, Component? owner = null)
    {
        var routine = new Routine(body, owner);
        _routines.Add(routine);
        if (owner is null)
        {
            Step(routine);
            return routine;
        }
        // Started from outside a frame (by a builder or a test), its first stretch still runs in its owner's scene.
        var outer = owner.Scene.Enter();
        try
        {
            Step(routine);
        }
        finally
        {
            Scene.Leave(outer);
        }
        return routine;
    }

    /// <summary>Stops every routine owned by <paramref name="owner"/>.</summary>
    public void StopAll(Component owner)
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].Owner == owner)
                _routines[i].Finish();
        }
    }

    internal void Resume(RoutinePhase phase)
    {
        _batch.Clear();
        _batch.AddRange(_routines);
        var context = new WaitContext(_clock, phase);
        for (var i = 0; i < _batch.Count; i++)
        {
            var routine = _batch[i];
            if (routine.IsDone)
                continue;
            if (OwnerGone(routine))
            {
                routine.Finish();
                continue;
            }
            if (phase == RoutinePhase.EndOfFrame)
            {
                // Only end-of-frame waits end here; every other wait is asked once per frame, in the frame phase.
                if (routine.Waiting is WaitForEndOfFrame)
                    Step(routine);
                continue;
            }
            // NOTE: a routine that yielded earlier in this frame (started in a callback, or at the end of
            // the previous phase) waits from the next frame on: "one frame" must not mean "later this frame".
            if (routine.YieldFrame == _clock.FrameCount)
                continue;
            if (routine.Waiting is IWait wait && wait.KeepWaiting(context))
                continue;
            Step(routine);
        }
        _batch.Clear();
        _routines.RemoveAll(static r => r.IsDone);
    }

    private static bool OwnerGone(Routine routine) =>
        routine.Owner is { } owner && (owner.IsDestroyed || !owner.Node.ActiveInHierarchy);

    private void Step(Routine routine)
    {
        routine.YieldFrame = _clock.FrameCount;
        bool more;
        try
        {
            more = routine.Body.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            routine.Finish();
            return;
        }
        if (!more)
        {
            routine.Finish();
            return;
        }
        var yielded = routine.Body.Current;
        switch (yielded)
        {
            case null:
                routine.Waiting = null;
                break;
            case WaitForSeconds seconds:
                seconds.Arm(_clock);
                routine.Waiting = seconds;
                break;
            case WaitForSecondsRealtime realtime:
                realtime.Arm(_clock);
                routine.Waiting = realtime;
                break;
            case IWait wait:
                routine.Waiting = wait;
                break;
            case IEnumerator<object?> nested:
                routine.Waiting = Start(nested, routine.Owner);
                break;
            default:
                Log.Warning("A routine yielded an unknown value (" + yielded.GetType().Name + "); treated as one frame.");
                routine.Waiting = null;
                break;
        }
    }
}
