using System.Numerics;
using RunningSum.Engine.Meshes;
using RunningSum.Engine.Physics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Rules;
using RunningSum.Game.Play.Runner;

namespace RunningSum.Game.Play.Course;

/// <summary>
/// A box labelled "-N" that the runner pushes through: the amount taken from the runner's number grows
/// linearly with the distance pushed, from 0 at contact to <c>_number</c> after <c>_length</c> +
/// <c>_moveDistance</c>, while the box is squeezed between the runner and a far face that slides
/// <c>_moveDistance</c> forward. A used-up box spawns its break effect and switches itself off.
/// </summary>
/// <remarks>
/// The piece's node stands where the box begins: the box reaches from z = 0 to z = <c>_length</c> of the
/// piece. The runner decides when to push (it calls <see cref="Push"/> on every physics step from first
/// contact); the piece does not detect contacts itself.
/// </remarks>
public sealed class Decreaser : Component, ICollidable
{
    private const float _boxEdgeRadius = 0.04f;

    /// <summary>How far the label stands in front of the box's near face, in world units.</summary>
    private const float LabelOffset = 0.02f;

    private TextLabel? _text;
    private Node? _boxTransform;
    private MeshRenderer? _boxMeshFilter;
    private BoxCollider? _boxCollider;
    private Template? _breakEffectTemplate;
    private MeshRenderer? _meshRenderer;
    private Material? _newMaterial;
    private Template? _newBreakEffectTemplate;
    private int _number = 10;
    private float _length = 2f;
    private float _width = 1f;
    private float _playerSpeed = 0.1f;
    private float _moveDistance = 1f;
    private Template? _selectedBreakEffectTemplate;
    private float _pushedDistance;
    private int _decreasedNumber;
    private Vector3 _startScale;
    private bool _meshBuilt;

    /// <summary>The runner's forward distance per physics step while it pushes this box, in world units.</summary>
    public float playerSpeed => _playerSpeed;

    /// <summary>True once pushing has taken something from the runner.</summary>
    public bool started => _decreasedNumber > 0;

    /// <summary>True once the whole amount has been taken (the box is used up).</summary>
    public bool finished => _decreasedNumber >= _number;

    /// <summary>The total amount the box takes from the runner.</summary>
    public int Number => _number;

    /// <summary>The box's length along the road, in world units.</summary>
    public float Length => _length;

    /// <summary>The box's width across the road, in world units.</summary>
    public float Width => _width;

    /// <summary>How far the far face slides forward over the whole push, in world units.</summary>
    public float MoveDistance => _moveDistance;

    /// <summary>How much has been taken from the runner so far.</summary>
    public int DecreasedNumber => _decreasedNumber;

    /// <summary>The distance pushed so far, in world units.</summary>
    public float PushedDistance => _pushedDistance;

    /// <summary>The label that shows the amount still to be taken.</summary>
    public TextLabel? Text => _text;

    /// <summary>The box node (its mesh carries the size once play has started).</summary>
    public Node? BoxTransform => _boxTransform;

    /// <summary>The box's renderer, which also holds its rounded box mesh.</summary>
    public MeshRenderer? BoxRenderer => _meshRenderer;

    /// <summary>The trigger collider of the piece.</summary>
    public BoxCollider? BoxCollider => _boxCollider;

    /// <summary>The break effect chosen by <see cref="SetNewMaterial"/>, or null before it was called.</summary>
    public Template? SelectedBreakEffectTemplate => _selectedBreakEffectTemplate;

    /// <summary>
    /// Authors the piece's parts: label, box node, the box's renderer (which holds its mesh), trigger
    /// collider, the break effects and the material of the new colour scheme. Called by the template.
    /// </summary>
    public void Setup(TextLabel text, Node boxTransform, MeshRenderer boxRenderer, BoxCollider boxCollider,
        Template? breakEffectTemplate, Material? newMaterial, Template? newBreakEffectTemplate)
    {
        _text = text;
        _boxTransform = boxTransform;
        _boxMeshFilter = boxRenderer;
        _meshRenderer = boxRenderer;
        _boxCollider = boxCollider;
        _breakEffectTemplate = breakEffectTemplate;
        _newMaterial = newMaterial;
        _newBreakEffectTemplate = newBreakEffectTemplate;
    }

    /// <summary>
    /// Sets the authored values and applies the edit-time layout.
    /// </summary>
    /// <param name="number">Total amount taken from the runner (at least 1).</param>
    /// <param name="length">Box length along the road, world units.</param>
    /// <param name="width">Box width across the road, world units.</param>
    /// <param name="playerSpeed">Runner's forward distance per physics step while pushing, world units.</param>
    /// <param name="moveDistance">How far the far face slides forward over the whole push, world units.</param>
    public void SetValues(int number, float length, float width, float playerSpeed, float moveDistance)
    {
        _number = number;
        _length = length;
        _width = width;
        _playerSpeed = playerSpeed;
        _moveDistance = moveDistance;
        ApplyLayout();
    }

    /// <summary>Entry of the level-building tool: stores the amount and width, then applies the edit-time layout.</summary>
    public void InitializeFromGenerator(int number, float width)
    {
        _number = number;
        _width = width;
        ApplyLayout();
    }

    /// <summary>
    /// The edit-time layout, applied whenever the authored values change: the label shows "-{number}",
    /// the box stands on the road from z = 0 to z = length with its size in its node's scale, and the
    /// collider takes the box's width.
    /// </summary>
    public void ApplyLayout()
    {
        if (_text is not null)
            UpdateDisplayNumber(_number);
        if (_boxTransform is not null)
        {
            var height = _boxTransform.LocalScale.Y;
            _boxTransform.LocalScale = new Vector3(_width, height, _length);
            _boxTransform.LocalPosition = new Vector3(0f, height * 0.5f, _length * 0.5f);
        }
        if (_boxCollider is not null)
        {
            var size = _boxCollider.Size;
            _boxCollider.Size = new Vector3(_width, size.Y, size.Z);
        }
    }

    /// <inheritdoc />
    protected override void Start() => BuildMesh();

    /// <summary>
    /// Builds the box's mesh at the box node's size, once: the level calls it while it sets up for an attempt
    /// (a frame before play), and a decreaser that no level set up builds it when it starts.
    /// </summary>
    public void BuildMesh()
    {
        if (_meshBuilt || _boxTransform is null || _boxMeshFilter is null)
            return;
        _meshBuilt = true;
        // The mesh carries the size from now on, so that a push can reshape it in place.
        _startScale = _boxTransform.LocalScale;
        _boxMeshFilter.Mesh = RoundedBoxMesh.Create(_startScale, _boxEdgeRadius);
        _boxTransform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// One physics step of pushing.
    /// </summary>
    /// <param name="playerNumber">The runner's current number.</param>
    /// <param name="distance">The runner's forward distance in this step, world units.</param>
    /// <param name="updateDisplayNumber">Whether the label may be refreshed in this step.</param>
    /// <returns>The runner's new number; 0 when it is used up.</returns>
    public int Push(int playerNumber, float distance, bool updateDisplayNumber)
    {
        _pushedDistance += distance;
        var progress = RunnerRules.DecreaserProgress(_pushedDistance, _length, _moveDistance);
        // The runner's number when it met the box.
        var entry = playerNumber + _decreasedNumber;
        _decreasedNumber = RunnerRules.DecreaserTaken(_pushedDistance, _length, _moveDistance, _number);
        var result = entry - _decreasedNumber;
        if (result <= 0)
        {
            result = 0;
            _decreasedNumber = entry;
            progress = (float)entry / _number;
            UpdateDisplayNumber(_number - entry);
        }
        else if (updateDisplayNumber)
        {
            UpdateDisplayNumber(_number - _decreasedNumber);
        }

        if (_decreasedNumber < _number)
            UpdateBox(progress);
        else
            Break();
        return result;
    }

    /// <summary>
    /// Shapes the box for a push progress between 0 and 1: it keeps (1 − progress) of its length, its near
    /// face sits at progress × (length + moveDistance), and the label stands just in front of it.
    /// </summary>
    public void UpdateBox(float progress)
    {
        var remaining = (1f - progress) * _length;
        if (_boxMeshFilter?.Mesh is { } mesh)
            RoundedBoxMesh.Update(new Vector3(_startScale.X, _startScale.Y, remaining), _boxEdgeRadius, mesh);
        var near = (1f - remaining / _length) * (_length + _moveDistance);
        if (_boxTransform is not null)
            _boxTransform.LocalPosition = new Vector3(0f, _startScale.Y * 0.5f, remaining * 0.5f + near);
        if (_text is not null)
        {
            // Once the runner is inside, the label stands above the box's top: in front of the runner it drew
            // over the runner's number ("-7" over "36" read "3b").
            var label = _text.Node.LocalPosition;
            var pushed = progress > 0f;
            _text.Node.LocalPosition = new Vector3(label.X, pushed ? PushedLabelHeight : CoursePieces.DecreaserLabelHeight, near - LabelOffset);
            // Above the box it stands against the light road: white would vanish there, red reads.
            _text.Color = pushed ? CourseMaterials.PushedLabelColor : CourseMaterials.LabelColor;
        }
    }

    /// <summary>Height of the label while the runner pushes through the box, world units: clear above the runner's number.</summary>
    public const float PushedLabelHeight = CoursePieces.DecreaserHeight + 0.75f;

    /// <summary>Sets the label to "-{0}" with <paramref name="number"/>.</summary>
    public void UpdateDisplayNumber(int number)
    {
        if (_text is not null)
            _text.SetNumber("-", number);
    }

    /// <summary>
    /// Chooses the colour scheme: with true the box gets the new material and the new break effect is
    /// selected; with false the box is left alone and the ordinary break effect is selected. Must be called
    /// before the first <see cref="Push"/>.
    /// </summary>
    public void SetNewMaterial(bool newMaterial)
    {
        if (newMaterial)
        {
            if (_meshRenderer is not null && _newMaterial is not null)
                _meshRenderer.SharedMaterial = _newMaterial;
            _selectedBreakEffectTemplate = _newBreakEffectTemplate;
        }
        else
        {
            _selectedBreakEffectTemplate = _breakEffectTemplate;
        }
    }

    private void Break()
    {
        if (_selectedBreakEffectTemplate is not null && _boxTransform is not null)
        {
            // From the scene's pool, which outlives the level: a break builds nodes only the first time.
            BreakEffects.Of(Scene).Spawn(_selectedBreakEffectTemplate, _boxTransform.Position);
        }
        Node.SetActive(false);
    }
}
