using System.Numerics;
using RunningSum.Engine.Physics;
using RunningSum.Engine.Tweens;
using RunningSum.Game.Play.Course;
using RunningSum.Game.Play.Rules;
using RunningSum.Game.Services.Sound;

namespace RunningSum.Game.Play.Runner;

public sealed partial class Player
{
    private const string HitSound = "Sounds/ForNative/Hit";
    private const string BounceSound = "Sounds/ForNative/Bounce";
    private const string CompleteSound = "Sounds/level_complete";

    private Action? _reportGameOver;
    private Action? _celebrate;
    private Action? _scheduleCelebration;

    /// <summary>Looks up the piece the runner's collider entered and hands it to its contact routine.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        var collidable = other.Node.GetComponent<ICollidable>();
        switch (collidable)
        {
            case null:
                return;
            case Enemy enemy:
                OnCollideEnemy(enemy);
                break;
            case Partition partition:
                _partitionTransforms.Add(partition.Node);
                break;
            case Decreaser decreaser:
                OnCollideDecreaser(decreaser);
                break;
            case GoalPanel panel:
                OnCollideGoalPanel(panel);
                break;
            case Saw saw:
                OnEnterSaw(saw);
                break;
            case Ramp ramp:
                OnCollideRamp(ramp);
                break;
        }
    }

    /// <summary>Forgets a partition left behind; a saw left behind stops cutting.</summary>
    protected override void OnTriggerExit(Collider other)
    {
        switch (other.Node.GetComponent<ICollidable>())
        {
            case Partition partition:
                // In order and without a closure: the pushes add up in the order the walls were met.
                for (var i = _partitionTransforms.Count - 1; i >= 0; i--)
                {
                    if (_partitionTransforms[i] == partition.Node)
                        _partitionTransforms.RemoveAt(i);
                }
                break;
            case Saw saw:
                OnExitSaw(saw);
                break;
        }
    }

    /// <summary>
    /// The goal area was entered: the runner heads for the panels at twice its speed, and stops at
    /// <paramref name="endZ"/> (world z) when it has broken every panel before it.
    /// </summary>
    public void OnGoal(float endZ)
    {
        _goalEndZ = endZ;
        OnGoal();
    }

    /// <summary>
    /// The goal area was entered: the runner heads for the panels at twice its speed. A jump ends here too,
    /// but an attempt that has already ended (dropped, broken or stopped) stays ended.
    /// </summary>
    public void OnGoal()
    {
        // NOTE: the drop check runs in the physics step and the goal's trigger after it, so a runner that
        // drops on the goal line meets both in one step; without this it would fail and then complete.
        if (_state is State.Dropped or State.Broken or State.Stop)
            return;
        _state = State.Goal;
        _currentSpeed *= RunnerRules.GoalEntrySpeedFactor;
    }

    /// <summary>
    /// A goal panel was met in the goal state: a panel within reach breaks and speeds the runner up (by 1.2,
    /// at most to 15 times its base speed); the first that holds stops it, and the completion sequence
    /// reports the level's end 2 s later.
    /// </summary>
    public void OnCollideGoalPanel(GoalPanel panel)
    {
        if (_state != State.Goal)
            return;
        _cameraShake?.ShakeWeak();
        if (panel.Collide(this))
        {
            _vibrator?.VibrateStrong();
            SoundManager.Instance?.PlaySe(HitSound, 0f, false, true, 1f, 0f, useNativeAudio: true);
            _currentSpeed = RunnerRules.SpeedAfterPanel(_currentSpeed, _speed);
            return;
        }

        StopInGoal(panel.Node.Position.Z);
    }

    /// <summary>
    /// The end of the goal sequence, in front of a panel that holds at <paramref name="holdZ"/> (or where one
    /// would stand after the last): the runner stops 0.25 before it, bounces back and spins, and the level
    /// is reported completed.
    /// </summary>
    private void StopInGoal(float holdZ)
    {
        _vibrator?.VibrateWeak();
        SoundManager.Instance?.PlaySe(BounceSound, 0f, false, true, 1f, 0f, useNativeAudio: true);
        _state = State.Stop;
        _floatManager?.StopCheck();
        var p = Node.Position;
        var z0 = holdZ - 0.25f;
        Node.Position = new Vector3(p.X, p.Y, z0);

        _reportGameOver ??= () => _level?.GameOver();
        _celebrate ??= () =>
        {
            _particle?.Play();
            SoundManager.Instance?.PlaySe(CompleteSound, 0f, false, true, 1f, 0f, useNativeAudio: false);
        };
        _scheduleCelebration ??= () => Tween.DelayedCall(Scene, 0.5f, _celebrate);

        var sequence = Tween.Sequence(Scene);
        sequence.Append(Node.TweenJump(new Vector3(p.X, p.Y, z0 - 0.65f), 0.2f, 2, 1f, snapping: false).SetEase(Ease.InQuad));
        if (_numberAngleOffsetTransform is not null)
            sequence.Join(_numberAngleOffsetTransform.TweenLocalRotate(new Vector3(15f, 0f, 0f), 1f).SetEase(Ease.Linear));
        sequence.AppendInterval(0.2f);
        sequence.AppendCallback(_scheduleCelebration);
        if (_numberAngleOffsetTransform is not null)
            sequence.Append(_numberAngleOffsetTransform.TweenLocalRotate(new Vector3(0f, 360f, 0f), 0.8f, RotateMode.LocalAxisAdd).SetEase(Ease.InOutQuad));
        else
            sequence.AppendInterval(0.8f);
        sequence.AppendCallback(_reportGameOver);
    }

    /// <summary>
    /// No digit has ground below it: the runner drops and the level fails with a wait of 0.5 s. Returns the
    /// launch velocity of the digits in world units per second: forward at the runner's speed and, in the
    /// air, the slope of the jump arc divided by that speed.
    /// </summary>
    public Vector3 Drop()
    {
        StopDecreaseSe();
        var vz = _currentSpeed * _speedMultiplier / Clock.FixedDeltaTime;
        var vy = 0f;
        if (_state == State.Jumping && _rigidbody is not null && _jumpPeakDistance > 0f)
        {
            var z = _rigidbody.Position.Z;
            var h = _jumpPeakHeight;
            var d = _jumpPeakDistance;
            vy = h * (1f - (z - _jumpStartZ) / d) * 2f / d / vz;
        }
        NoteFailure(FailureCause.FellOff);
        _state = State.Dropped;
        _level?.Failed(0.5f);
        return new Vector3(0f, vy, vz);
    }

    /// <summary>Stops the looping decrease sound, if one plays.</summary>
    public void StopDecreaseSe()
    {
        if (_decreaseChannelIndex == -1)
            return;
        SoundManager.Instance?.StopSe(_decreaseChannelIndex, 0f);
        _decreaseChannelIndex = -1;
    }

    /// <inheritdoc />
    protected override void OnDestroy() => StopDecreaseSe();
}
