using RunningSum.Engine.Logging;
using RunningSum.Engine.Platform;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Tweens;

public sealed partial class TweenRunner
{
    private readonly List<Tween> _tweens = new();

    /// <summary>The random source of shakes; seeded, so that a run is reproduced.</summary>
    internal RandomSource Random { get; } = new(0x5EED);

    /// <summary>Tweens and sequences that are playing by themselves (tweens inside a sequence are not counted).</summary>
    public int Count
    {
        get
        {
            var count = 0;
            for (var i = 0; i < _tweens.Count; i++)
            {
                if (IsPlayingAlone(_tweens[i]))
                    count++;
            }
            return count;
        }
    }

    /// <summary>Kills (or completes) every tween playing by itself that targets <paramref name="target"/>; returns how many.</summary>
    public int KillAll(Node target, bool complete = false)
    {
        var count = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (!IsPlayingAlone(tween) || tween.Target != target)
                continue;
            if (complete)
                tween.Complete();
            else
                tween.Kill();
            count++;
        }
        return count;
    }

    /// <summary>Kills every tween.</summary>
    public void KillAll()
    {
        for (var i = 0; i < _tweens.Count; i++)
            _tweens[i].Kill();
    }

    internal void Add(Tween tween) => _tweens.Add(tween);

    /// <summary>True while <see cref="AdvanceAll"/> runs (tweens' steps and completion callbacks).</summary>
    internal bool IsAdvancing { get; private set; }

    /// <summary>Puts a tween played again last in the order, where a new one would stand; adds it when it was dropped.</summary>
    internal void MoveToEnd(Tween tween)
    {
        var at = _tweens.LastIndexOf(tween);
        if (at >= 0 && at == _tweens.Count - 1)
            return;
        if (at >= 0)
            _tweens.RemoveAt(at);
        _tweens.Add(tween);
    }

    private partial void AdvanceAll(float deltaTime, float unscaledDeltaTime)
    {
        // Tweens made during this loop (in callbacks) first advance in the next frame.
        IsAdvancing = true;
        try
        {
            AdvanceEach(deltaTime, unscaledDeltaTime);
        }
        finally
        {
            IsAdvancing = false;
        }
        RemoveEnded();
    }

    private void AdvanceEach(float deltaTime, float unscaledDeltaTime)
    {
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (!IsPlayingAlone(tween))
                continue;
            if (tween.IsLinkBroken)
            {
                tween.Finish(completed: false);
                continue;
            }
            if (tween.IsPaused)
                continue;
            try
            {
                tween.Advance(tween.IsRealTime ? unscaledDeltaTime : deltaTime);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                tween.Finish(completed: false);
            }
        }
    }

    private static bool IsPlayingAlone(Tween tween) => tween.IsActive && tween.Parent is null;

    private void RemoveEnded()
    {
        var kept = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (IsPlayingAlone(tween))
                _tweens[kept++] = tween;
        }
        if (kept < _tweens.Count)
            _tweens.RemoveRange(kept, _tweens.Count - kept);
    }
}
