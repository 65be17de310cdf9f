using System.Numerics;
using RunningSum.Engine.Routines;
using RunningSum.Engine.Tweens;
using RunningSum.Game.Play.Runner;
using RunningSum.Game.Services.Sound;

namespace RunningSum.Game.Play.Flow;

public sealed partial class Manager
{
    /// <summary>The music of the game.</summary>
    public const string BgmName = "Sounds/bgm_2_birds";

    /// <summary>
    /// Start-up on the first frame: no-connection window, music, goal colours, labels, the optional loading
    /// view, then the first level.
    /// </summary>
    private IEnumerator<object?> CoStart()
    {
        _noConnectionWindow?.Init(0);
        SoundManager.Instance?.PlayBgm(BgmName, 0f, true, 0.5f, 0f, 0f, true);
        _goal?.Initialize();
        _completeLabel?.SetActive(false);
        if (_vibrationImage is not null)
            _vibrationImage.Sprite = (_systemService?.VibrationEnabled ?? true) ? _vibrationIcon : _noVibrationIcon;
        if (Services.Systems.ABTestParameters.Of(Scene).DisplayLoading && _loadingView is not null)
        {
            yield return _loadingView.WaitForComplete();
            yield return new WaitForSeconds(0.3f);
        }
        _loadingView?.Node.SetActive(false);
        _interstitialTimer = 0f;
        Prepare();
        GameStart();
    }

    /// <summary>A completed level: telemetry, the completion label, 2 s, the no-connection check, an interstitial when due, the next index.</summary>
    private IEnumerator<object?> CoGameOver()
    {
        RecordLevel("completed", null, Clock.TimeAsDouble, Clock.FrameCount);
        _currentLevelFailCount = 0;
        _systemService?.OnLevelEnd(true);
        _scalabilityAdWrapper?.OnLevelEnd(false);
        RaiseLevelCompleted();
        if (_completeLabel is not null)
        {
            _completeLabel.SetActive(true);
            _completeLabel.LocalScale = Vector3.Zero;
            yield return _completeLabel.TweenScale(Vector3.One, 0.35f).SetEase(Ease.OutBack);
        }
        yield return new WaitForSeconds(2f);
        _noConnectionWindow?.TryShow();
        // The window is see-through at its edges: the completion label must not show through it.
        if (_noConnectionWindow is { visible: true })
            _completeLabel?.SetActive(false);
        while (_noConnectionWindow is { visible: true })
            yield return null;
        yield return CoShowInterstitialIfNeeded();
        NextLevel(true);
    }

    /// <summary>A failed level: the failure is counted and reported, then after the wait (and an interstitial when due) the same index is replayed.</summary>
    private IEnumerator<object?> CoFailed(float waitSeconds)
    {
        var endTime = Clock.TimeAsDouble;
        var endFrame = Clock.FrameCount;
        _currentLevelFailCount += 1;
        _systemService?.OnLevelFail(true);
        yield return new WaitForSeconds(waitSeconds);
        // The runner reports a break before it enters its broken state, so the cause is read after the wait.
        RecordLevel("failed", FailureCause(), endTime, endFrame);
        yield return CoShowInterstitialIfNeeded();
        NextLevel(false);
    }
}
