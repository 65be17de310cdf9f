using System.Numerics;
using RunningSum.Engine.Physics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Play.Numbers;

/// <summary>
/// Shows a non-negative integer as a row of digit models: one slot per digit position (slot 0 the ones
/// digit), spaced by the digits' band widths, centred on this node, scaled with the size of the number,
/// all in one material chosen by the number's role, with a box collider fitted to the row.
/// </summary>
/// <remarks>
/// The slots, collider, tilt node, digit asset and materials are authored by the template that carries
/// the component (see <see cref="NumberRowBuilder"/>). A number shown must not be negative and must not
/// have more digits than there are slots; extra digits are not drawn, and a
/// negative number shows as 0.
/// </remarks>
public sealed class NumberSetter : Component
{
    /// <summary>Fixed gap between neighbouring digits, in model units.</summary>
    private const float DigitGap = 0.02f;

    /// <summary>Local height of every shown slot, in model units; the slot templates are authored there too.</summary>
    public const float SlotHeight = -0.25f;

    private int _currentNumber;
    private MeshRenderer[] _meshFilters = Array.Empty<MeshRenderer>();
    private MeshRenderer[] _meshRenderers = Array.Empty<MeshRenderer>();
    private BoxCollider? _boxCollider;
    private Node? _angleOffsetTransform;
    private NumberData? _numberData;
    private Material? _positiveMaterial;
    private Material? _positiveMaterialNoOutline;
    private Material? _negativeMaterial;
    private Material? _negativeMaterialNoOutline;
    private Material? _specialMaterial;
    private int _maximumSizeNumber = 1;
    private float _scale = 1f;
    private float _defaultSize = 1f;
    private float _currentScale = 1f;
    private float _modelWidth;

    // Scratch of the layout, one entry per slot, so that a refresh allocates nothing.
    private NumberWidth[] _widths = Array.Empty<NumberWidth>();
    private float[] _offsets = Array.Empty<float>();

    /// <summary>The uniform scale last applied to this node.</summary>
    public float CurrentScale => _currentScale;

    /// <summary>The collider's current size in its node's units (zero without a collider).</summary>
    public Vector3 ColliderSize => _boxCollider?.Size ?? Vector3.Zero;

    /// <summary>The number shown.</summary>
    public int CurrentNumber => _currentNumber;

    /// <summary>Width of the row in unscaled model units, from the left edge of the leading digit to the right edge of the ones digit.</summary>
    public float ModelWidth => _modelWidth;

    /// <summary>Number of digit slots of this row.</summary>
    public int SlotCount => _meshFilters.Length;

    /// <summary>The renderer of slot <paramref name="index"/> (0 = ones digit); its node is the slot.</summary>
    public MeshRenderer GetSlot(int index) => _meshFilters[index];

    /// <summary>The collider fitted to the row, or null.</summary>
    public BoxCollider? BoxCollider => _boxCollider;

    /// <summary>The material last given to the digits, or null before the first refresh.</summary>
    public Material? CurrentMaterial => _meshRenderers.Length > 0 ? _meshRenderers[0].SharedMaterial : null;

    /// <summary>
    /// Authors the component: its digit slots (index 0 = ones digit), the collider fitted to the row (may be
    /// null), the node that tilts the row, the shared digit asset and the five materials. Called by the
    /// template that builds the row, before the number is first shown.
    /// </summary>
    public void Setup(NumberData numberData, MeshRenderer[] slots, BoxCollider? boxCollider, Node angleOffsetTransform, NumberMaterials materials)
    {
        _numberData = numberData;
        _meshFilters = slots;
        _meshRenderers = slots;
        _boxCollider = boxCollider;
        _angleOffsetTransform = angleOffsetTransform;
        _positiveMaterial = materials.Positive;
        _positiveMaterialNoOutline = materials.PositiveNoOutline;
        _negativeMaterial = materials.Negative;
        _negativeMaterialNoOutline = materials.NegativeNoOutline;
        _specialMaterial = materials.Special;
        _widths = new NumberWidth[slots.Length];
        _offsets = new float[slots.Length];
    }

    /// <summary>
    /// Configures the row once when its level starts and shows <paramref name="num"/>, dangerous when
    /// <paramref name="playerNum"/> is smaller.
    /// </summary>
    /// <param name="num">The number to show.</param>
    /// <param name="playerNum">The runner's number (the runner passes its own).</param>
    /// <param name="maximunSizeNum">The number at which the row reaches its full scale.</param>
    /// <param name="scale">Scale of the row at <paramref name="maximunSizeNum"/> and above.</param>
    /// <param name="defaultSize">Scale of the row at 1 and below.</param>
    /// <param name="height">Local height of the owner in world units; the tilt goes from 27° at 0 to 7° at 1.</param>
    /// <param name="renderOutline">Whether the digits are drawn with an outline.</param>
    public void Init(int num, int playerNum, int maximunSizeNum, float scale, float defaultSize, float height, bool renderOutline)
    {
        _maximumSizeNumber = maximunSizeNum;
        _scale = scale;
        _defaultSize = defaultSize;
        var angle = 27f - 20f * Math.Clamp(height, 0f, 1f);
        if (_angleOffsetTransform is not null)
            _angleOffsetTransform.LocalRotation = Euler.FromEulerDegrees(angle, 0f, 0f);
        UpdateNumber(num, playerNum < num, false, renderOutline);
    }

    /// <summary>The node that tilts the row (under the row's own node, above the digit slots).</summary>
    public Node? AngleOffsetTransform => _angleOffsetTransform;

    /// <summary>Shows <paramref name="nextNumber"/>: rebuilds scale, digits, layout, material and collider.</summary>
    public void UpdateNumber(int nextNumber, bool isDanger, bool isSpecial, bool renderOutline)
    {
        _currentNumber = nextNumber;

        var t = _maximumSizeNumber == 1
            ? 0f
            : Math.Clamp((float)(nextNumber - 1) / (_maximumSizeNumber - 1), 0f, 1f);
        _currentScale = _defaultSize + (_scale - _defaultSize) * t;
        Node.LocalScale = new Vector3(_currentScale);

        var digits = Math.Min(CalculateUtil.CurrentDigit(nextNumber), _meshFilters.Length);
        for (var i = 0; i < _meshFilters.Length; i++)
        {
            var slot = _meshFilters[i];
            if (i < digits)
            {
                // A negative number is outside the row's contract; clamping keeps it from crashing the game.
                var value = Math.Clamp(CalculateUtil.GetNumberByDigit(nextNumber, i + 1), 0, 9);
                slot.Mesh = _numberData!.GetMesh(value);
                slot.Node.SetActive(true);
                _widths[i] = _numberData.GetNumberWidth(value);
            }
            else
            {
                slot.Node.SetActive(false);
            }
        }

        if (digits > 0)
        {
            _offsets[0] = _widths[0].Right;
            for (var i = 1; i < digits; i++)
                _offsets[i] = _offsets[i - 1] + _widths[i].Distance(_widths[i - 1]) + DigitGap;
            _modelWidth = _offsets[digits - 1] + _widths[digits - 1].Left;
            for (var i = 0; i < digits; i++)
                _meshFilters[i].Node.LocalPosition = new Vector3(_modelWidth * 0.5f - _offsets[i], SlotHeight, 0f);
        }
        else
        {
            _modelWidth = 0f;
        }

        SetColor(isDanger, isSpecial, renderOutline);
        SetColliderSize(isDanger);
    }

    /// <summary>Recolours the row and refits its collider for a new danger state; digits and layout stay.</summary>
    public void UpdateColor(bool isDanger, bool renderOutline)
    {
        SetColor(isDanger, false, renderOutline);
        SetColliderSize(isDanger);
    }

    /// <summary>
    /// Gives every digit slot (switched-off ones included) the material of the number's role: special wins
    /// over dangerous; dangerous and ordinary come with or without outline.
    /// </summary>
    public void SetColor(bool isdanger, bool isSpecial, bool renderOutline)
    {
        Material? material;
        if (isSpecial)
            material = _specialMaterial;
        else if (isdanger)
            material = renderOutline ? _negativeMaterial : _negativeMaterialNoOutline;
        else
            material = renderOutline ? _positiveMaterial : _positiveMaterialNoOutline;
        if (material is null)
            return;
        for (var i = 0; i < _meshRenderers.Length; i++)
        {
            // Compare first: most recolours leave a slot's material as it was.
            if (!ReferenceEquals(_meshRenderers[i].SharedMaterial, material))
                _meshRenderers[i].SharedMaterial = material;
        }
    }

    /// <summary>Depth of a number's collider along z, world units, whatever its scale.</summary>
    public const float ColliderDepth = 0.3f;

    /// <summary>A dangerous number offers a collider this share of its digits' width.</summary>
    public const float DangerWidthFactor = 0.6f;

    /// <summary>The collider of a row <paramref name="width"/> wide (world units) at <paramref name="scale"/>: half the scale high.</summary>
    public static Vector3 ColliderSizeOf(float width, float scale) => new(width, scale * 0.5f, ColliderDepth);

    /// <summary>The collider's centre for a row at <paramref name="scale"/>, standing on its base, at depth <paramref name="z"/>.</summary>
    public static Vector3 ColliderCenterOf(float scale, float z) => new(0f, scale * 0.25f, z);

    /// <summary>
    /// Fits the collider to the current row: width = model width × scale (× 0.6 when dangerous), height
    /// scale × 0.5, depth 0.3; centre (0, scale × 0.25, previous z).
    /// </summary>
    public void SetColliderSize(bool isDanger)
    {
        if (_boxCollider is null)
            return;
        var width = _modelWidth * _currentScale;
        if (isDanger)
            width *= DangerWidthFactor;
        var size = ColliderSizeOf(width, _currentScale);
        var center = ColliderCenterOf(_currentScale, _boxCollider.Center.Z);
        // Each change rebuilds the collider's shape in the physics world; a recolour often leaves it as it was.
        if (_boxCollider.Size != size)
            _boxCollider.Size = size;
        if (_boxCollider.Center != center)
            _boxCollider.Center = center;
    }
}
