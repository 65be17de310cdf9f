using System.Numerics;
using RunningSum.Engine.Physics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Play.Numbers;

/// <summary>
/// Builds the digit row of a number model in code, for the runner's and the enemies' templates:
/// <code>
/// parent          BoxCollider fitted to the row (optional)
///   Number        NumberSetter; scaled with the number
///     AngleOffset tilts the row about x
///       Digit0..  one slot per digit position (MeshRenderer), authored at local (0, −0.25, 0)
/// </code>
/// </summary>
public static class NumberRowBuilder
{
    /// <summary>Where a drop element probes from, in the slot's local units: the middle of the glyph.</summary>
    public static readonly Vector3 RayStartPosition = new(0f, 0.5f, 0f);

    /// <summary>
    /// Builds a row of <paramref name="slots"/> digit slots under <paramref name="parent"/> and returns its
    /// setter (not yet initialised: call <see cref="NumberSetter.Init"/>).
    /// </summary>
    /// <param name="parent">The owner's node; it receives the box collider.</param>
    /// <param name="slots">Number of digit slots, i.e. the most digits the row can show (the runner has 7).</param>
    /// <param name="materials">The five materials of the row.</param>
    /// <param name="numberData">The digit asset; the scene's shared one when null.</param>
    /// <param name="withCollider">Whether to add a box collider for the row.</param>
    /// <param name="colliderNode">The node that receives the collider; <paramref name="parent"/> when null. It must
    /// stand where <paramref name="parent"/> stands, unscaled.</param>
    public static NumberSetter Build(Node parent, int slots, NumberMaterials materials, NumberData? numberData = null, bool withCollider = true,
        Node? colliderNode = null)
    {
        if (slots < 1)
            throw new ArgumentOutOfRangeException(nameof(slots), "A number row needs at least one digit slot.");
        var scene = parent.Scene;
        var data = numberData ?? NumberData.Get(scene);
        var collider = withCollider ? (colliderNode ?? parent).AddComponent<BoxCollider>() : null;
        var numberNode = scene.CreateNode("Number", parent);
        var angleOffset = scene.CreateNode("AngleOffset", numberNode);
        var renderers = new MeshRenderer[slots];
        for (var i = 0; i < slots; i++)
        {
            var slot = scene.CreateNode("Digit" + i, angleOffset);
            slot.LocalPosition = new Vector3(0f, NumberSetter.SlotHeight, 0f);
            var renderer = slot.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = materials.Positive;
            renderers[i] = renderer;
        }
        var setter = numberNode.AddComponent<NumberSetter>();
        setter.Setup(data, renderers, collider, angleOffset, materials);
        return setter;
    }

    /// <summary>
    /// Gives every slot of <paramref name="setter"/>'s row a drop element probing from the middle of its
    /// glyph, and adds the runner's <see cref="FloatManager"/> over them to <paramref name="runnerRoot"/>
    /// (not yet initialised: call <see cref="FloatManager.Init"/>).
    /// </summary>
    public static FloatManager AddDropElements(Node runnerRoot, NumberSetter setter)
    {
        var scene = runnerRoot.Scene;
        var floats = new NumberFloat[setter.SlotCount];
        for (var i = 0; i < floats.Length; i++)
        {
            var slot = setter.GetSlot(i).Node;
            var rayStart = scene.CreateNode("RayStart", slot);
            rayStart.LocalPosition = RayStartPosition;
            // The element records its node's rest pose on creation, so the slot is placed first.
            var element = slot.AddComponent<NumberFloat>();
            element.RayStart = rayStart;
            floats[i] = element;
        }
        var manager = runnerRoot.AddComponent<FloatManager>();
        manager.Setup(floats);
        return manager;
    }
}
