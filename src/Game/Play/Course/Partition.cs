using System.Numerics;
using RunningSum.Engine.Meshes;
using RunningSum.Engine.Physics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Play.Course;

/// <summary>
/// A thin wall along the road that splits it into lanes. The runner cannot reach pieces across a partition
/// it touches and cannot be steered into it; the wall itself only reports the contact through its trigger.
/// </summary>
/// <remarks>
/// The piece's node stands where the wall begins, on the road; the wall runs from z = 0 to z = <c>_length</c>.
/// Its visible box reaches 0.03 below the road so that its bottom bevel is hidden, while the collider
/// stands on the road.
/// </remarks>
public sealed class Partition : Component, ICollidable
{
    /// <summary>The wall's thickness across the road, in world units; the runner's lane logic uses it too.</summary>
    public const float width = 0.1f;

    private const float _boxEdgeRadius = 0.03f;

    /// <summary>Width of the dark band on the road along the wall's foot, world units; only drawn, nothing touches it.</summary>
    public const float FootWidth = 0.32f;

    private BoxCollider? _boxCollider;
    private Node? _boxTransform;
    private MeshRenderer? _boxMeshFilter;
    private bool _meshBuilt;
    private MeshRenderer? _meshRenderer;
    private Material? _newMaterial;
    private Node? _footTransform;
    private float _height = 0.4f;
    private float _length = 3f;

    /// <summary>Wall height above the road, in world units.</summary>
    public float Height => _height;

    /// <summary>Wall length along the road, in world units.</summary>
    public float Length => _length;

    /// <summary>The trigger collider of the wall.</summary>
    public BoxCollider? BoxCollider => _boxCollider;

    /// <summary>The wall box node.</summary>
    public Node? BoxTransform => _boxTransform;

    /// <summary>The wall's renderer, which also holds its rounded box mesh.</summary>
    public MeshRenderer? BoxRenderer => _meshRenderer;

    /// <summary>
    /// Authors the wall's parts, the material of the new colour scheme and, optionally, the node of the band
    /// drawn on the road along the wall's foot (a unit square laid out with the wall). Called by the template.
    /// </summary>
    public void Setup(BoxCollider boxCollider, Node boxTransform, MeshRenderer boxRenderer, Material? newMaterial, Node? footTransform = null)
    {
        _footTransform = footTransform;
        _boxCollider = boxCollider;
        _boxTransform = boxTransform;
        _boxMeshFilter = boxRenderer;
        _meshRenderer = boxRenderer;
        _newMaterial = newMaterial;
    }

    /// <summary>Sets the authored height and length (world units) and applies the edit-time layout.</summary>
    public void SetValues(float height, float length)
    {
        _height = height;
        _length = length;
        ApplyLayout();
    }

    /// <summary>Entry of the level-building tool: stores the length, then applies the edit-time layout.</summary>
    public void InitializeFromGenerator(float length)
    {
        _length = length;
        ApplyLayout();
    }

    /// <summary>The wall's trigger in node units: <see cref="width"/> thick, standing on the road from z = 0 to <paramref name="length"/>.</summary>
    public static (Vector3 Center, Vector3 Size) Trigger(float height, float length) =>
        (new Vector3(0f, height * 0.5f, length * 0.5f), new Vector3(width, height, length));

    /// <summary>
    /// The edit-time layout: a collider 0.1 × height × length standing on the road, and a box node whose
    /// scale reaches from 0.03 below the road to the wall's height.
    /// </summary>
    public void ApplyLayout()
    {
        if (_boxCollider is not null)
        {
            (_boxCollider.Center, _boxCollider.Size) = Trigger(_height, _length);
        }
        if (_boxTransform is not null)
        {
            _boxTransform.LocalScale = new Vector3(width, _height + _boxEdgeRadius, _length);
            _boxTransform.LocalPosition = new Vector3(0f, (_height - _boxEdgeRadius) * 0.5f, _length * 0.5f);
        }
        if (_footTransform is not null)
        {
            // A hair above the road's drawn top, which stands up to 0.012 above the collider.
            _footTransform.LocalScale = new Vector3(FootWidth, 1f, _length);
            _footTransform.LocalPosition = new Vector3(0f, 0.014f, _length * 0.5f);
        }
    }

    /// <inheritdoc />
    protected override void Start() => BuildMesh();

    /// <summary>
    /// Builds the wall's mesh at the box node's size, once: the level calls it while it sets up for an attempt
    /// (a frame before play), and a wall that no level set up builds it when it starts.
    /// </summary>
    public void BuildMesh()
    {
        if (_meshBuilt || _boxTransform is null || _boxMeshFilter is null)
            return;
        _meshBuilt = true;
        _boxMeshFilter.Mesh = RoundedBoxMesh.Create(_boxTransform.LocalScale, _boxEdgeRadius);
        _boxTransform.LocalScale = Vector3.One;
    }

    /// <summary>With true the wall gets the material of the new colour scheme; with false nothing changes.</summary>
    public void SetNewMaterial(bool newMaterial)
    {
        if (newMaterial && _meshRenderer is not null && _newMaterial is not null)
            _meshRenderer.SharedMaterial = _newMaterial;
    }
}
