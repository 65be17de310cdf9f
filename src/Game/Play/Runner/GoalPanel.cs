using System.Numerics;
using RunningSum.Engine.Meshes;
using RunningSum.Engine.Physics;
using RunningSum.Engine.Platform;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Tweens;
using RunningSum.Game.Play.Course;
using RunningSum.Game.Play.Rules;

namespace RunningSum.Game.Play.Runner;

/// <summary>
/// A numbered panel of the goal. A runner whose number has reached the panel's breaks it: the board is
/// sliced into pieces that fly off and vanish after 3 s of game time. <see cref="Restore"/> makes it whole.
/// The pieces (meshes, caps, bodies and colliders) are made ahead, in a frame of their own before the goal
/// comes into view, and wait stowed: hidden, kinematic and on a layer that meets nothing. A break only
/// switches them on, so the frame of the hit neither slices nor allocates; vanishing stows them again.
/// </summary>
public sealed class GoalPanel : Component, ICollidable
{
    /// <summary>Depth of the recursive slicing: 1 + 2 + 4 cuts, 8 pieces.</summary>
    private const int SliceDepth = 3;

    /// <summary>Seconds of game time before the pieces of a break are removed.</summary>
    private const float PieceLifetime = 3f;

    /// <summary>Name of the layer stowed pieces wait on; it meets no layer.</summary>
    public const string StowedLayerName = "Stowed";

    private MeshRenderer? _meshRenderer;
    private TextLabel? _text;
    private Collider? _collider;
    private int _number;
    private int _pieceLayer = PhysicsLayers.Piece;
    private int _stowedLayer = -1;
    private readonly List<Node> _pieces = new();
    private Piece[] _prepared = Array.Empty<Piece>();
    private double _clearAt = double.NaN;
    private int _prepareFrame = int.MaxValue;

    /// <summary>The number a runner must reach to break the panel.</summary>
    public int Number => _number;

    /// <summary>The loose pieces of the last break, until they are cleared.</summary>
    public IReadOnlyList<Node> Pieces => _pieces;

    /// <summary>True once the pieces of a break are made and stowed.</summary>
    public bool Prepared => _prepared.Length > 0;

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
        var layers = Scene.Physics.Layers;
        var layer = layers.NameToLayer("Piece");
        _pieceLayer = layer >= 0 ? layer : PhysicsLayers.Piece;
        _stowedLayer = StowedLayer(layers);
        if (_meshRenderer is not null)
            _meshRenderer.Material.Color = color;
        // Pieces made before now carry the old colour.
        if (Prepared && !IsBroken)
            DestroyPrepared();
        // Panel k makes its pieces k + 1 frames from now: one panel per frame, so the slicing never piles up.
        _prepareFrame = Clock.FrameCount + 1 + SiblingIndex();
    }

    /// <summary>False when the runner's number is below the panel's; otherwise the panel breaks and the result is true.</summary>
    public bool Collide(Player player)
    {
        if (!RunnerRules.BreaksPanel(player.CurrentNumber, _number))
            return false;
        Break();
        return true;
    }

    /// <summary>Switches the stowed pieces on where the board stands and lets an explosion just in front of the panel throw them away.</summary>
    public void Break()
    {
        if (_collider is not null)
            _collider.Enabled = false;
        if (_meshRenderer is { Mesh: not null })
        {
            // Normally made in an idle frame long before; a break that comes first makes them now.
            if (!Prepared)
                Prepare();
            var center = Node.Position - new Vector3(0f, 0f, 0.01f);
            _pieces.Clear();
            for (var i = 0; i < _prepared.Length; i++)
            {
                ref var piece = ref _prepared[i];
                piece.Node.Layer = _pieceLayer;
                piece.Renderer.Enabled = true;
                piece.Body.IsKinematic = false;
                piece.Body.AddExplosionForce(500f, center, 3f);
                _pieces.Add(piece.Node);
            }
            _meshRenderer.Node.SetActive(false);
        }
        _text?.Node.SetActive(false);
        _clearAt = Clock.TimeAsDouble + PieceLifetime;
    }

    /// <summary>Takes the pieces of the last break out of play (hidden, stowed, back in place for the next break).</summary>
    public void ClearPieces()
    {
        _clearAt = double.NaN;
        for (var i = 0; i < _prepared.Length; i++)
            Stow(ref _prepared[i]);
        _pieces.Clear();
    }

    /// <summary>Whole again: pieces removed, board and label shown, collider enabled.</summary>
    public void Restore()
    {
        ClearPieces();
        _meshRenderer?.Node.SetActive(true);
        _text?.Node.SetActive(true);
        if (_collider is not null)
            _collider.Enabled = true;
    }

    protected override void Update()
    {
        if (!double.IsNaN(_clearAt) && Clock.TimeAsDouble >= _clearAt)
            ClearPieces();
        if (!Prepared && !IsBroken && Clock.FrameCount >= _prepareFrame)
            Prepare();
    }

    protected override void OnDestroy() => DestroyPrepared();

    /// <summary>Slices the board into its pieces, gives each a body and a collider, and stows them.</summary>
    private void Prepare()
    {
        if (_meshRenderer is not { Mesh: not null } board)
            return;
        var made = new List<Node>();
        // The pieces' own random stream, the same in every run: making them ahead leaves the scene's sequence as it was.
        var random = new RandomSource(Scene.Random.Seed ^ (int)(0x9E3779B9u * (uint)(SiblingIndex() + 1)));
        var wasActive = board.Node.ActiveSelf;
        board.Node.SetActive(true);
        MeshSlicer.CutRecursive(board, board.Material, SliceDepth, keep: true, random, made);
        board.Node.SetActive(wasActive);
        _prepared = new Piece[made.Count];
        // The break fills the list of loose pieces: room for them now, not at the hit.
        _pieces.Capacity = Math.Max(_pieces.Capacity, made.Count);
        for (var i = 0; i < made.Count; i++)
        {
            var node = made[i];
            // The body first, so the collider joins it rather than a static body of its own.
            var body = node.AddComponent<RigidBody>();
            body.IsKinematic = true;
            node.AddComponent<MeshCollider>();
            _prepared[i] = new Piece(node, node.GetComponent<MeshRenderer>()!, body, node.LocalPosition, node.LocalRotation);
            Stow(ref _prepared[i]);
        }
    }

    private int SiblingIndex()
    {
        if (Node.Parent is not { } parent)
            return 0;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i) == Node)
                return i;
        }
        return 0;
    }

    private void Stow(ref Piece piece)
    {
        piece.Renderer.Enabled = false;
        piece.Body.IsKinematic = true;
        piece.Node.Layer = _stowedLayer >= 0 ? _stowedLayer : _pieceLayer;
        piece.Node.LocalPosition = piece.LocalPosition;
        piece.Node.LocalRotation = piece.LocalRotation;
        piece.Body.Sleep();
    }

    private void DestroyPrepared()
    {
        for (var i = 0; i < _prepared.Length; i++)
        {
            if (!_prepared[i].Node.IsDestroyed)
                _prepared[i].Node.Destroy();
        }
        _prepared = Array.Empty<Piece>();
        _pieces.Clear();
    }

    /// <summary>The layer stowed pieces wait on: named <see cref="StowedLayerName"/>, meeting no layer; claimed from the unnamed ones once.</summary>
    private static int StowedLayer(PhysicsLayers layers)
    {
        var layer = layers.NameToLayer(StowedLayerName);
        if (layer >= 0)
            return layer;
        for (var i = PhysicsLayers.Count - 1; i >= 0; i--)
        {
            if (layers.LayerToName(i).Length != 0)
                continue;
            layers.SetLayerName(i, StowedLayerName);
            for (var j = 0; j < PhysicsLayers.Count; j++)
                layers.SetLayersMeet(i, j, false);
            return i;
        }
        return -1;
    }

    private readonly record struct Piece(Node Node, MeshRenderer Renderer, RigidBody Body, Vector3 LocalPosition, Quaternion LocalRotation);
}
