using System.Numerics;
using RunningSum.Engine.Physics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Play.Numbers;

/// <summary>
/// The runner's dropping-digit checks: on every physics step one digit in turn probes the ground and
/// every shown digit eases towards its rest or sagging pose; every 10th step (and on landing, forced)
/// the runner drops when no shown digit has ground, and its digits turn into loose bodies.
/// </summary>
public sealed class FloatManager : Component
{
    /// <summary>Every how many physics steps the periodic drop check runs.</summary>
    private const int CheckInterval = 10;

    /// <summary>Factor on the forward launch speed of fallen digits: they fly on half as fast again as the runner ran.</summary>
    private const float ForwardBoost = 1.5f;

    private NumberFloat[] _numberFloats = Array.Empty<NumberFloat>();
    private IDroppable? _player;
    private int _currentDigit;
    private bool _dropped;
    private int _frameCount;
    private float _currentScale;

    /// <summary>True once the runner dropped or the checks were stopped.</summary>
    public bool Dropped => _dropped;

    /// <summary>Physics steps counted since the checks began.</summary>
    public int FrameCount => _frameCount;

    /// <summary>Number of drop elements (one per digit slot).</summary>
    public int ElementCount => _numberFloats.Length;

    /// <summary>Drop element <paramref name="index"/> (0 = ones digit).</summary>
    public NumberFloat GetElement(int index) => _numberFloats[index];

    /// <summary>Authors the drop elements, one per digit slot in slot order (element 0 = ones digit).</summary>
    public void Setup(NumberFloat[] numberFloats) => _numberFloats = numberFloats;

    /// <summary>Starts the checks for <paramref name="player"/>; called when the level starts, before the first physics step.</summary>
    /// <param name="player">The runner that owns the number.</param>
    /// <param name="startNum">The runner's start number.</param>
    /// <param name="scale">The number model's current scale.</param>
    public void Init(IDroppable player, int startNum, float scale)
    {
        _player = player;
        _dropped = false;
        _currentDigit = CalculateUtil.CurrentDigit(startNum);
        _currentScale = scale;
    }

    /// <summary>Takes the digit count of the runner's new <paramref name="number"/> and the model's new <paramref name="scale"/>.</summary>
    public void UpdateNumber(int number, float scale)
    {
        _currentDigit = CalculateUtil.CurrentDigit(number);
        _currentScale = scale;
    }

    /// <summary>Ends all checks (the runner broke apart or bounced back from the goal).</summary>
    public void StopCheck() => _dropped = true;

    protected override void FixedUpdate()
    {
        if (_dropped || _player is null)
            return;
        _frameCount++;
        var elements = _numberFloats.Length;
        if (elements == 0)
            return;
        var probed = _frameCount % elements;
        var jumping = _player.IsJumping;
        var digits = Math.Min(_currentDigit, elements);
        for (var i = 0; i < digits; i++)
            _numberFloats[i].ManualUpdate(i == probed, _currentScale, jumping);
        if (_frameCount % CheckInterval == 0)
            CheckDrop(false);
    }

    /// <summary>
    /// Drops the runner when no shown digit has ground. Unforced, it runs only while the runner is moving
    /// and trusts the last probes; forced (on landing) it probes every shown digit first.
    /// </summary>
    public void CheckDrop(bool force)
    {
        if (_dropped || _player is null)
            return;
        if (!force && !_player.IsMoving)
            return;
        var digits = Math.Min(_currentDigit, _numberFloats.Length);
        for (var i = 0; i < digits; i++)
        {
            var element = _numberFloats[i];
            if (force)
                element.ManualUpdate(true, _currentScale, false);
            if (element.IsGround)
                return;
        }
        OnDrop();
    }

    /// <summary>Drops the runner and turns its shown digits into loose bodies that keep its momentum.</summary>
    public void OnDrop()
    {
        if (_player is null)
            return;
        _dropped = true;
        var v = _player.Drop();
        var launch = new Vector3(v.X, v.Y, v.Z * ForwardBoost);
        var root = _player.RootNode;
        for (var i = 0; i < _numberFloats.Length; i++)
        {
            var node = _numberFloats[i].Node;
            // Hidden slots belong to digits the number does not have.
            if (!node.ActiveSelf)
                continue;
            node.SetParent(root, worldPositionStays: true);
            // The body first, so the new collider joins it rather than the runner's own body.
            var body = node.AddComponent<RigidBody>();
            body.BodyType = RigidBodyType.Dynamic;
            body.Velocity = launch;
            var collider = node.AddComponent<MeshCollider>();
            collider.Mesh = node.GetComponent<MeshRenderer>()?.Mesh;
        }
    }
}
