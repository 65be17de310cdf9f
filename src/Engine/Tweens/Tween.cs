using RunningSum.Engine.Logging;
using RunningSum.Engine.Routines;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Tweens;

/// <summary>
/// A value animated over time. A tween plays from the frame it is made: it reads its start values when it
/// first advances (after its delay), advances once per frame in the tween phase on game or real time, and
/// ends either completed (end values set, <see cref="OnComplete{T}"/> callback run) or killed (left where it
/// stands, no callback). A tween whose target node is destroyed is killed silently. A routine can
/// <c>yield return</c> a tween to wait until it has ended either way.
/// </summary>
public abstract partial class Tween : IWait
{
    private Action? _onComplete;
    private double _elapsed;
    private int _lastLoop;
    private bool _started;

    /// <param name="runner">The runner that advances the tween; it is registered at once.</param>
    /// <param name="target">The node the tween animates; its destruction kills the tween. Null for none.</param>
    /// <param name="duration">Seconds of one loop.</param>
    protected Tween(TweenRunner runner, Node? target, float duration)
    {
        Runner = runner;
        Target = target;
        Duration = MathF.Max(0f, duration);
        runner.Add(this);
    }

    /// <summary>The runner that owns the tween.</summary>
    public TweenRunner Runner { get; }

    /// <summary>The node whose destruction kills the tween, or null.</summary>
    public Node? Target { get; internal set; }

    /// <summary>Seconds of one loop (without the delay).</summary>
    public float Duration { get; protected set; }

    /// <summary>Seconds before the first loop begins.</summary>
    public float Delay { get; internal set; }

    /// <summary>The easing curve; <see cref="Ease.OutQuad"/> unless set (sequences: <see cref="Ease.Linear"/>).</summary>
    public Ease Ease { get; internal set; } = Ease.OutQuad;

    /// <summary>Number of loops; −1 loops endlessly.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    /// <summary>True when the tween advances on real (unscaled) time, false for game time.</summary>
    public bool IsRealTime { get; internal set; }

    /// <summary>True once the tween has reached its end (or <see cref="Complete"/> was called).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>True once the tween was killed, by <see cref="Kill"/> or by its target's destruction.</summary>
    public bool IsKilled { get; private set; }

    /// <summary>True until the tween has completed or been killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>
    /// While set, the runner does not advance the tween: its time stands still and nothing is set, but it
    /// stays active (a destroyed target still kills it). Cleared, it goes on from where it stood.
    /// </summary>
    public bool IsPaused { get; set; }

    /// <summary>Seconds the tween has played, its delay included (wrapped for endless loops).</summary>
    public float Elapsed => (float)_elapsed;

    /// <summary>Seconds from the start to the end, the delay included; infinity for endless loops.</summary>
    public double TotalDuration => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    /// <summary>The sequence this tween was placed in, or null when it plays by itself.</summary>
    internal Sequence? Parent { get; set; }

    /// <summary>True once start values were read (the tween has begun to play).</summary>
    internal bool Started => _started;

    /// <summary>While set, callbacks inside sequences are skipped (a completion that asked for none).</summary>
    internal bool SuppressCallbacks { get; set; }

    /// <summary>True when the target node (or, for a sequence, any child's) has been destroyed.</summary>
    internal virtual bool IsLinkBroken => Target is { IsDestroyed: true };

    /// <summary>
    /// Jumps to the end state and ends the tween, running its completion callback. An endless tween ends at
    /// the end of its current loop. With <paramref name="withCallbacks"/> false, callbacks placed inside a
    /// sequence that would be passed are skipped; the sequence's own completion callback still runs.
    /// Does nothing on a tween that has ended or that is part of a sequence.
    /// </summary>
    public void Complete(bool withCallbacks = false)
    {
        if (!IsActive || Parent is not null)
            return;
        if (IsLinkBroken)
        {
            Finish(completed: false);
            return;
        }
        SuppressCallbacks = !withCallbacks;
        try
        {
            if (Loops < 0)
                ApplyEndOfLoop(_lastLoop);
            else
                GoTo(TotalDuration);
        }
        finally
        {
            SuppressCallbacks = false;
        }
        Finish(completed: true);
    }

    /// <summary>Stops the tween where it stands, without its completion callback. Does nothing on a tween inside a sequence.</summary>
    public void Kill()
    {
        if (Parent is not null)
            return;
        Finish(completed: false);
    }

    /// <summary>
    /// Plays the tween again from its beginning, as a new tween with the same settings made now would: it
    /// reads its start values when it next advances and goes to the end of the runner's order. A tween that
    /// has ended is played again, a playing one starts over. Refused (false, nothing changes) for a tween
    /// inside a sequence, one whose target is destroyed, and while the runner advances its tweens.
    /// </summary>
    public bool Restart()
    {
        if (Parent is not null || IsLinkBroken || Runner.IsAdvancing)
            return false;
        _elapsed = 0;
        _lastLoop = 0;
        _started = false;
        IsComplete = false;
        IsKilled = false;
        IsPaused = false;
        Runner.MoveToEnd(this);
        return true;
    }

    bool IWait.KeepWaiting(WaitContext context) => IsActive;

    /// <summary>Reads the start values from the target; called once, when the tween first plays.</summary>
    protected virtual void Begin() { }

    /// <summary>Sets the animated values for <paramref name="progress"/> in [0, 1] of a loop (before easing).</summary>
    protected abstract void Evaluate(float progress);

    /// <summary>Called when a Restart loop begins again, before the new loop's first value is set.</summary>
    private protected virtual void OnRestart() { }

    /// <summary>Called once when the tween ends, completed or killed.</summary>
    private protected virtual void OnFinished(bool completed) { }

    internal void SetOnComplete(Action? callback) => _onComplete = callback;

    /// <summary>Runs the completion callback; exceptions are logged, not thrown.</summary>
    internal void InvokeOnComplete()
    {
        if (_onComplete is null)
            return;
        try
        {
            _onComplete();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Advances a tween that plays by itself; called by the runner once per frame.</summary>
    internal void Advance(float deltaTime)
    {
        _elapsed += deltaTime;
        var ended = GoTo(_elapsed);
        if (Loops < 0 && Duration > 0f)
        {
            // Endless loops: drop whole pairs of loops so the clock keeps its precision (pairs keep yoyo parity).
            var pair = 2.0 * Duration;
            var local = _elapsed - Delay;
            if (local >= pair)
            {
                var drop = Math.Floor(local / pair) * pair;
                _elapsed -= drop;
                _lastLoop -= 2 * (int)(drop / pair);
            }
        }
        if (ended)
            Finish(completed: true);
    }

    /// <summary>
    /// Sets the state at <paramref name="time"/> seconds of the tween's own timeline (delay included) and
    /// returns true when that is at or past its end. Before the delay has passed nothing is set, unless the
    /// tween already played (a sequence rewinding it), which sets its start state.
    /// </summary>
    internal bool GoTo(double time)
    {
        if (time < Delay)
        {
            if (_started)
            {
                _lastLoop = 0;
                Evaluate(0f);
            }
            return false;
        }
        if (!_started)
        {
            _started = true;
            Begin();
        }
        var local = time - Delay;
        int loop;
        float progress;
        var ended = false;
        if (Duration <= 0f)
        {
            loop = 0;
            progress = 1f;
            ended = Loops >= 0;
        }
        else if (Loops >= 0 && local >= (double)Duration * Loops)
        {
            loop = Math.Max(0, Loops - 1);
            progress = 1f;
            ended = true;
        }
        else
        {
            loop = (int)Math.Floor(local / Duration);
            progress = (float)((local - (double)loop * Duration) / Duration);
        }
        if (loop > _lastLoop)
        {
            // Finish the loop that ended during this step, so nothing of it is skipped.
            ApplyEndOfLoop(_lastLoop);
            if (LoopType == LoopType.Restart)
                OnRestart();
        }
        _lastLoop = loop;
        Evaluate(LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - progress : progress);
        return ended;
    }

    private void ApplyEndOfLoop(int loop)
    {
        if (!_started)
        {
            _started = true;
            Begin();
        }
        Evaluate(LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 0f : 1f);
    }

    /// <summary>Ends the tween; a completion runs its callback.</summary>
    internal void Finish(bool completed)
    {
        if (!IsActive)
            return;
        if (completed)
            IsComplete = true;
        else
            IsKilled = true;
        OnFinished(completed);
        if (completed)
            InvokeOnComplete();
    }

    /// <summary>Marks a tween inside a sequence as ended together with its sequence (no callbacks).</summary>
    internal void FinishWithParent(bool completed)
    {
        if (!IsActive)
            return;
        if (completed)
            IsComplete = true;
        else
            IsKilled = true;
        OnFinished(completed);
    }
}
