using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Tweens;

/// <summary>
/// A timeline of tweens, intervals and callbacks that plays as one tween. <see cref="Append"/> places a tween
/// at the current end, <see cref="Join"/> with the last placed one, <see cref="Insert"/> at a given time.
/// Placed tweens stop playing by themselves and must not have begun to play; each reads its start values
/// when the timeline first reaches it. The sequence eases its whole timeline (linear unless set), and is
/// killed silently when the target of any of its tweens is destroyed.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    private double _lastTime;
    private double _lastPlacedStart;
    private bool _sorted;

    internal Sequence(TweenRunner runner) : base(runner, null, 0f) => Ease = Ease.Linear;

    /// <summary>Places <paramref name="tween"/> at the current end of the timeline.</summary>
    public Sequence Append(Tween tween) => Place(Duration, tween);

    /// <summary>Places <paramref name="tween"/> to start together with the tween placed last (at 0 when none).</summary>
    public Sequence Join(Tween tween) => Place(_lastPlacedStart, tween);

    /// <summary>Places <paramref name="tween"/> to start at <paramref name="atPosition"/> seconds of the timeline.</summary>
    public Sequence Insert(float atPosition, Tween tween) => Place(MathF.Max(0f, atPosition), tween);

    /// <summary>Lengthens the timeline by <paramref name="seconds"/> of nothing.</summary>
    public Sequence AppendInterval(float seconds)
    {
        EnsureEditable();
        Duration += MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches <paramref name="atPosition"/> seconds.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        var marker = new CallbackMarker(Runner);
        marker.SetOnComplete(callback);
        return Place(MathF.Max(0f, atPosition), marker);
    }

    internal override bool IsLinkBroken
    {
        get
        {
            if (Target is { IsDestroyed: true })
                return true;
            for (var i = 0; i < _entries.Count; i++)
            {
                if (_entries[i].Tween.IsLinkBroken)
                    return true;
            }
            return false;
        }
    }

    protected override void Evaluate(float progress)
    {
        if (!_sorted)
            SortByStart();
        var time = Math.Clamp((double)EaseCurves.Evaluate(Ease, progress) * Duration, 0.0, Duration);
        if (time < _lastTime)
            Rewind(time);
        else
            PlayForward(time);
        _lastTime = time;
    }

    private protected override void OnRestart()
    {
        Rewind(0.0);
        _lastTime = 0.0;
    }

    private protected override void OnFinished(bool completed)
    {
        for (var i = 0; i < _entries.Count; i++)
            _entries[i].Tween.FinishWithParent(completed);
    }

    private void PlayForward(double time)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            if (entry.Passed || time < entry.Start)
                continue;
            var tween = entry.Tween;
            tween.GoTo(Math.Min(time - entry.Start, entry.End - entry.Start));
            if (time >= entry.End)
            {
                entry.Passed = true;
                _entries[i] = entry;
                if (!SuppressCallbacks)
                    tween.InvokeOnComplete();
                // A callback may have ended this sequence (Kill, Complete, its node destroyed).
                if (!IsActive)
                    return;
            }
        }
    }

    private void Rewind(double time)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var entry = _entries[i];
            if (time >= entry.End)
                continue;
            if (entry.Tween.Started)
                entry.Tween.GoTo(Math.Max(0.0, time - entry.Start));
            entry.Passed = false;
            _entries[i] = entry;
        }
    }

    private Sequence Place(double start, Tween tween)
    {
        EnsureEditable();
        if (tween == this || tween.Parent is not null || tween.Started || !tween.IsActive)
            throw new InvalidOperationException("Only a tween that has not begun to play, and is in no sequence, can be placed in a sequence.");
        if (tween.Loops < 0)
            throw new ArgumentException("An endless tween cannot be placed in a sequence.", nameof(tween));
        tween.Parent = this;
        var end = start + tween.TotalDuration;
        _entries.Add(new Entry(tween, start, end));
        _lastPlacedStart = start;
        if (end > Duration)
            Duration = (float)end;
        _sorted = false;
        return this;
    }

    private void EnsureEditable()
    {
        if (Started || !IsActive)
            throw new InvalidOperationException("A sequence cannot change once it has begun to play.");
    }

    /// <summary>Stable insertion sort by start time, so that earlier parts are set first within a step.</summary>
    private void SortByStart()
    {
        for (var i = 1; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            var j = i - 1;
            while (j >= 0 && _entries[j].Start > entry.Start)
            {
                _entries[j + 1] = _entries[j];
                j--;
            }
            _entries[j + 1] = entry;
        }
        _sorted = true;
    }

    private struct Entry
    {
        public Entry(Tween tween, double start, double end)
        {
            Tween = tween;
            Start = start;
            End = end;
            Passed = false;
        }

        public Tween Tween;
        public double Start;
        public double End;
        public bool Passed;
    }

    /// <summary>A point on the timeline whose completion callback is the sequence's callback.</summary>
    private sealed class CallbackMarker : Tween
    {
        public CallbackMarker(TweenRunner runner) : base(runner, null, 0f) { }

        protected override void Evaluate(float progress) { }
    }
}
