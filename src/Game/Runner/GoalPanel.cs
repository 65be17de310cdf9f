using System.Numerics;
using RunningSum.Engine.Meshes;
using RunningSum.Engine.Physics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Tweens;
using RunningSum.Game.Course;

namespace RunningSum.Game.Runner;

/// <summary>
/// A numbered panel of the goal. A runner whose number has reached the panel's breaks it: the board is
/// sliced into pieces that fly off and vanish after 3 s of game time. <see cref="Restore"/> makes it whole.
/// </summary>
public sealed class GoalPanel : Component, ICollidable
{
    /// <summary>Depth of the recursive slicing: 1 + 2 + 4 cuts, 8 pieces.</summary>
    private const int SliceDepth = 3;

    /// <summary>Seconds of game time before the pieces of a break are removed.</summary>
    private const float PieceLifetime = 3f;

    private MeshRenderer? _meshRenderer;
    private TextLabel? _text;
    private Collider? _collider;
    private int _number;
    private int _pieceLayer = PhysicsLayers.Piece;
    private readonly List<Node> _pieces = new();
    private readonly Action _clearPieces;
    private Tween? _pendingClear;

    public GoalPanel() => _clearPieces = ClearPieces;

    /// <summary>The number a runner must reach to break the panel.</summary>
    public int Number => _number;

    /// <summary>The loose pieces of the last break, until they are cleared.</summary>
    public IReadOnlyList<Node> Pieces => _pieces;

    /// <summary>True from a break until the next <see cref="Restore"/>.</summary>
    public bool IsBroken => _collider is { Enabled: false };

    /// <summary>The board's renderer (it sits on a node of its own).</summary>
    public MeshRenderer? Board => _meshRenderer;

    /// <summary>The label showing the number.</summary>
    public TextLabel? Text => _text;

    /// <summary>Authors the panel's board, label, trigger collider and number; the label shows the number.</summary>
    public void Setup(MeshRenderer board, TextLabel text, Collider collider, int number)
    {
        _meshRenderer = board;
        _text = text;
        _collider = collider;
        _number = number;
        text.Text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Takes the "Piece" layer for the pieces and gives the board its own copy of its material, coloured <paramref name="color"/>.</summary>
    public void Initialize(Color4 color)
    {
        var layer = Scene.Physics.Layers.NameToLayer("Piece");
        _pieceLayer = layer >= 0 ? layer : PhysicsLayers.Piece;
        if (_meshRenderer is not null)
            _meshRenderer.Material.Color = color;
    }

    /// <summary>False when the runner's number is below the panel's; otherwise the panel breaks and the result is true.</summary>
    public bool Collide(Player player)
    {
        if (!RunnerRules.BreaksPanel(player.CurrentNumber, _number))
            return false;
        Break();
        return true;
    }

    /// <summary>Slices the board into pieces that an explosion just in front of the panel throws away.</summary>
    public void Break()
    {
        if (_collider is not null)
            _collider.Enabled = false;
        if (_meshRenderer is { Mesh: not null })
        {
            MeshSlicer.CutRecursive(_meshRenderer, _meshRenderer.Material, SliceDepth, keep: true, Scene.Random, _pieces);
            var center = Node.Position - new Vector3(0f, 0f, 0.01f);
            for (var i = 0; i < _pieces.Count; i++)
            {
                var piece = _pieces[i];
                piece.Layer = _pieceLayer;
                // The body first, so the collider joins it rather than a static body of its own.
                var body = piece.AddComponent<RigidBody>();
                piece.AddComponent<MeshCollider>();
                body.AddExplosionForce(500f, center, 3f);
            }
            _meshRenderer.Node.SetActive(false);
        }
        _text?.Node.SetActive(false);
        _pendingClear?.Kill();
        _pendingClear = Tween.DelayedCall(Scene, PieceLifetime, _clearPieces);
    }

    /// <summary>Destroys the pieces of the last break.</summary>
    public void ClearPieces()
    {
        for (var i = 0; i < _pieces.Count; i++)
            _pieces[i].Destroy();
        _pieces.Clear();
    }

    /// <summary>Whole again: pieces removed, board and label shown, collider enabled.</summary>
    public void Restore()
    {
        _pendingClear?.Kill();
        _pendingClear = null;
        ClearPieces();
        _meshRenderer?.Node.SetActive(true);
        _text?.Node.SetActive(true);
        if (_collider is not null)
            _collider.Enabled = true;
    }
}
