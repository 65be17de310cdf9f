using System.Numerics;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Tweens;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.Play.Rules;
using RunningSum.Game.Play.Runner;

namespace RunningSum.Game.Play.Course;

/// <summary>
/// A number standing on the road. A runner whose number is at least the enemy's swallows it and adds it to
/// its own; a smaller runner loses. An enemy larger than the runner's number wears the dangerous material
/// (and offers a collider only 60 % as wide as its digits), and only enemies nearer than 12 units to the
/// camera are drawn with an outline.
/// </summary>
public sealed class Enemy : Component, ICollidable
{
    /// <summary>Enemies closer than this to the camera (world units) are drawn with the outlined material.</summary>
    private const float _renderOutlineDistance = 12f;

    /// <summary>Seconds of the swallowing scale tween.</summary>
    private const float ShrinkSeconds = 0.02f;

    /// <summary>Seconds of the swallowing move into the runner.</summary>
    private const float MoveSeconds = 0.01f;

    private NumberSetter? _numberSetter;
    private int _currentNum = 1;
    private Action? _switchOff;
    private VectorTween? _shrink;
    private VectorTween? _move;

    /// <summary>The enemy's number.</summary>
    public int CurrentNum => _currentNum;

    /// <summary>The enemy's row of digit models.</summary>
    public NumberSetter? NumberSetter => _numberSetter;

    /// <summary>Authors the digit row. Called by the template.</summary>
    public void Setup(NumberSetter numberSetter) => _numberSetter = numberSetter;

    /// <summary>Sets the authored number (not negative).</summary>
    public void SetValues(int currentNum) => _currentNum = currentNum;

    /// <summary>
    /// Shows the enemy's number sized like the runner's would be at the same value, dangerous when larger
    /// than <paramref name="playerNumber"/>, tilted less the higher the enemy stands.
    /// </summary>
    /// <param name="playerNumber">The runner's number at the start of the level.</param>
    /// <param name="maximunNum">The level's number at which digit models reach full size.</param>
    /// <param name="characterSize">The level's size factor of the digit models.</param>
    /// <param name="defaultScale">The level's default scale of the digit models.</param>
    /// <param name="cameraPosition">The camera's world position once the level has started.</param>
    public void Init(int playerNumber, int maximunNum, float characterSize, float defaultScale, Vector3 cameraPosition)
    {
        // The swallow's tweens and callback are made here, while the level sets up, and only played at the
        // contact: made, they play at once, so they are stopped before they first advance.
        _switchOff ??= SwitchOff;
        if (_shrink is null && _move is null)
        {
            _shrink = Node.TweenScale(Vector3.Zero, ShrinkSeconds);
            _shrink.Kill();
            _move = Node.TweenMove(Node.Position, MoveSeconds).OnComplete(_switchOff);
            _move.Kill();
        }
        var distance = Vector3.Distance(Node.Position, cameraPosition);
        _numberSetter?.Init(_currentNum, playerNumber, maximunNum, characterSize, defaultScale,
            Node.LocalPosition.Y, distance < _renderOutlineDistance);
    }

    /// <summary>Recolours the enemy against the runner's current number and the camera's current position.</summary>
    public void UpdateMaterial(int playerNumber, Vector3 cameraPosition)
    {
        var distance = Vector3.Distance(Node.Position, cameraPosition);
        _numberSetter?.UpdateColor(playerNumber < _currentNum, distance < _renderOutlineDistance);
    }

    /// <summary>
    /// The runner reaches the enemy. A smaller runner loses (0, the enemy unchanged); otherwise the enemy
    /// shrinks into the runner, switches itself off once there, and the sum is returned.
    /// </summary>
    /// <param name="playerNumber">The runner's current number.</param>
    /// <param name="playerPosition">The runner's world position.</param>
    /// <returns>0 when the runner loses, otherwise the runner's new number.</returns>
    public int OnContact(int playerNumber, Vector3 playerPosition)
    {
        if (!RunnerRules.Swallows(playerNumber, _currentNum))
            return 0;
        // The tweens made ahead, unless they are playing already (a second contact) or cannot play again.
        if (_shrink is not { IsActive: false } || !_shrink.Restart())
            Node.TweenScale(Vector3.Zero, ShrinkSeconds);
        if (_move is not { IsActive: false } || !_move.Restart(playerPosition))
            Node.TweenMove(playerPosition, MoveSeconds).OnComplete(_switchOff ??= SwitchOff);
        return playerNumber + _currentNum;
    }

    private void SwitchOff()
    {
        if (!Node.IsDestroyed)
            Node.SetActive(false);
    }
}
