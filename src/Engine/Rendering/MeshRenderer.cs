using System.Numerics;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Rendering;

/// <summary>Draws a mesh at its node's pose, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Component
{
    private Material[] _materials = Array.Empty<Material>();
    private bool _ownsMaterials;

    /// <summary>Whether <see cref="_materials"/> is a one-slot array made by <see cref="SharedMaterial"/>, shared with no one.</summary>
    private bool _ownsSingleSlot;

    public Mesh? Mesh { get; set; }

    /// <summary>The shared materials, one per sub-mesh; the last one repeats for extra sub-meshes.</summary>
    /// <remarks>
    /// NOTE: the getter hands out the array itself. One made by setting <see cref="SharedMaterial"/> belongs to
    /// the renderer and changes with its next <see cref="SharedMaterial"/>; to share materials between
    /// renderers, give each the same array through this setter.
    /// </remarks>
    public Material[] SharedMaterials
    {
        get => _materials;
        set
        {
            _materials = value;
            _ownsMaterials = false;
            _ownsSingleSlot = false;
        }
    }

    /// <summary>The first shared material; setting it replaces all slots with this one.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value is null)
            {
                SharedMaterials = Array.Empty<Material>();
            }
            else if (_ownsSingleSlot)
            {
                // The one-slot array is this renderer's own: numbers recoloured while the game plays reuse it.
                _materials[0] = value;
                _ownsMaterials = false;
            }
            else
            {
                SharedMaterials = new[] { value };
                _ownsSingleSlot = true;
            }
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first use.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterials)
            {
                var copies = new Material[Math.Max(1, _materials.Length)];
                for (var i = 0; i < copies.Length; i++)
                    copies[i] = i < _materials.Length ? _materials[i].Clone() : new Material("default", Color4.White);
                _materials = copies;
                _ownsMaterials = true;
                _ownsSingleSlot = false;
            }
            return _materials[0];
        }
    }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>
    /// The level of detail the renderer drew last (0 = the mesh itself, i = <see cref="Rendering.Mesh.Lods"/>[i − 1]);
    /// kept by the renderer so that a level changes only once the size has moved past a margin.
    /// </summary>
    public int LodLevel { get; set; }

    /// <summary>The material of a sub-mesh: its slot, or the last slot when there are fewer.</summary>
    public Material? MaterialFor(int subMesh) =>
        _materials.Length == 0 ? null : _materials[Math.Min(subMesh, _materials.Length - 1)];

    /// <summary>World-space box around the mesh at the node's current pose.</summary>
    public Bounds WorldBounds
    {
        get
        {
            if (Mesh is null)
                return new Bounds(Node.Position, Vector3.Zero);
            var local = Mesh.Bounds;
            var m = Node.LocalToWorld;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = 0; i < 8; i++)
            {
                var corner = local.Center + new Vector3(
                    (i & 1) == 0 ? -local.Extents.X : local.Extents.X,
                    (i & 2) == 0 ? -local.Extents.Y : local.Extents.Y,
                    (i & 4) == 0 ? -local.Extents.Z : local.Extents.Z);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return Bounds.FromMinMax(min, max);
        }
    }
}
