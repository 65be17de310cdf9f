using System.Numerics;
using RunningSum.Engine.Tweens;
using RunningSum.Game.Play.Rules;

namespace RunningSum.Game.Play.Runner;

public sealed partial class Player
{
    /// <summary>
    /// One physics step of movement: forward by the step distance, sideways by the partition push-back
    /// (or, in the goal, towards the centre line), up and down along the jump arc; then the contacts that
    /// wear the number down. Only in <see cref="State.Moving"/>, <see cref="State.Jumping"/> and <see cref="State.Goal"/>.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (_state is not (State.Moving or State.Jumping or State.Goal) || _rigidbody is null)
            return;
        var position = _rigidbody.Position;
        var x = position.X;
        var z = position.Z;

        var c = 0f;
        if (_state == State.Goal)
        {
            c = -RunnerRules.GoalCentring * x;
        }
        else
        {
            var width = Width;
            for (var i = 0; i < _partitionTransforms.Count; i++)
                c += RunnerRules.PartitionPush(x, _partitionTransforms[i].Position.X, width);
        }

        var step = _currentSpeed;
        if (_state != State.Goal)
            step *= _speedMultiplier;

        float y;
        if (_state == State.Jumping)
        {
            step *= RunnerRules.JumpSpeedFactor;
            if (RunnerRules.Lands(_jumpStartZ, _jumpPeakDistance, z, step))
            {
                _floatManager?.CheckDrop(true);
                if (_state == State.Dropped)
                    return;
                Land();
                y = 0f;
            }
            else
            {
                y = RunnerRules.JumpHeight(z - _jumpStartZ, _jumpPeakHeight, _jumpPeakDistance);
            }
        }
        else
        {
            y = 0f;
            if (_bouncing)
                step *= RunnerRules.HopSpeedFactor;
        }

        // NOTE: a number that breaks the last panel would run on past the goal's road for ever.
        if (_state == State.Goal && z + step >= _goalEndZ - 0.25f)
        {
            StopInGoal(_goalEndZ);
            return;
        }
        _rigidbody.Position = new Vector3(x + c, y, z + step);
        ProcessDecreaser(step);
        ProcessSaw();
    }

    /// <summary>
    /// Steering from one drag event: <paramref name="delta"/> is the pointer movement in screen pixels. A
    /// drag across the whole screen moves the runner 3.5 units on the road (70% of that in the air), no
    /// event more than 0.3; it cannot steer into a partition it touches.
    /// </summary>
    public void Move(Vector2 delta)
    {
        if (_state is not (State.Moving or State.Jumping) || _rigidbody is null)
            return;
        var position = _rigidbody.Position;
        var x = position.X;
        for (var i = 0; i < _partitionTransforms.Count; i++)
        {
            if (RunnerRules.DragBlocked(x, _partitionTransforms[i].Position.X, delta.X))
                return;
        }
        var shift = delta.X * _moveX / Scene.Screen.Width;
        if (_state == State.Jumping)
            shift *= RunnerRules.AirSteeringFactor;
        shift = Math.Clamp(shift, -RunnerRules.MaxDragShift, RunnerRules.MaxDragShift);
        _rigidbody.Position = new Vector3(x + shift, position.Y, position.Z);
    }

    /// <summary>Back on the road after a jump: the hop starts, with a weak pulse.</summary>
    private void Land()
    {
        _state = State.Moving;
        _bouncing = true;
        // A hop still running from a landing just before would end this one early with its callback.
        _hopTween?.Kill();
        _hopTween = _numberSetter?.Node.TweenLocalJump(Vector3.Zero, 0.15f, 1, RunnerRules.HopSeconds, snapping: false)
            .SetEase(Ease.Linear)
            .OnComplete(_endHop);
        _vibrator?.VibrateWeak();
    }
}
