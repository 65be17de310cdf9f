using System.Numerics;
using RunningSum.Engine.Physics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.Play.Templates;

namespace RunningSum.Game.Play.Course;

/// <summary>
/// Builds the course pieces in code. Each builder fills a node that stands where the piece begins on the
/// road (the node is usually switched off while it is built, so the components see their authored values
/// when they wake):
/// <code>
/// decreaser   Decreaser, trigger BoxCollider at the near face; Box (MeshRenderer); Label (TextLabel)
/// partition   Partition, trigger BoxCollider; Box (MeshRenderer); Foot (MeshRenderer), a dark band on the road along it
/// saw         Saw, trigger BoxCollider; Blade (MeshRenderer), half sunk into the road; Slot (MeshRenderer), hazard stripes on the road
/// ramp        Ramp, trigger BoxCollider at the foot; Wedge (MeshRenderer: slope, sides, arrow); one unit wide, the node's x scale widens it
/// enemy       Enemy, trigger BoxCollider fitted to the row; Number (NumberSetter) with its digit slots
/// </code>
/// </summary>
public static class CoursePieces
{
    /// <summary>Height of a decreaser box, in world units.</summary>
    public const float DecreaserHeight = 0.8f;

    /// <summary>Depth of a decreaser's trigger at its near face, in world units.</summary>
    public const float DecreaserTriggerDepth = 0.3f;

    /// <summary>Height of the decreaser label above the road, in world units: above most of the runner's digits, which push at the same face.</summary>
    public const float DecreaserLabelHeight = 0.6f;

    /// <summary>Height of the decreaser label's text line, in world units.</summary>
    public const float DecreaserLabelSize = 0.42f;

    /// <summary>Radius of a saw blade, in world units.</summary>
    public const float SawRadius = 0.45f;

    /// <summary>Digit slots of an enemy's number (enemies up to 99999).</summary>
    public const int EnemyDigitSlots = 5;

    /// <summary>Thickness of a saw blade's disc, world units: as thick as its trigger, so the contact is where the blade is seen.</summary>
    public const float SawThickness = 0.12f;

    /// <summary>Turn of a saw's blade about the vertical, degrees, so the play camera sees its face and teeth: to the left, the side the sun lights.</summary>
    public const float SawBladeYaw = -42f;

    /// <summary>Height of a saw's "-N" above the blade's top, world units.</summary>
    public const float SawHitLabelLift = 0.3f;

    /// <summary>Line height of a saw's "-N", world units.</summary>
    public const float SawHitLabelSize = 0.5f;

    /// <summary>The break effect of decreaser boxes: red shards.</summary>
    public static readonly Template DecreaserBreakEffect = new("DecreaserBreak", root =>
        root.AddComponent<ShardBurst>().Setup(CourseMaterials.Of(root.Scene).DecreaserShard, 12, 0.14f, 3f, 0.7f));

    /// <summary>The break effect of decreaser boxes in the alternative colour scheme.</summary>
    public static readonly Template NewDecreaserBreakEffect = new("DecreaserBreakNew", root =>
        root.AddComponent<ShardBurst>().Setup(CourseMaterials.Of(root.Scene).NewDecreaser, 12, 0.14f, 3f, 0.7f));

    /// <summary>
    /// A small puff of red shards for the runner to spawn while a decreaser or a saw wears its number down
    /// (the runner's decreaser effect).
    /// </summary>
    public static readonly Template DecreaserWearEffect = new("DecreaserWear", root =>
        root.AddComponent<ShardBurst>().Setup(CourseMaterials.Of(root.Scene).DecreaserShard, 4, 0.07f, 1.6f, 0.35f));

    /// <summary>Default templates of every piece with its default values.</summary>
    public static readonly Template DecreaserTemplate = new(PieceSchema.Decreaser.Kind.Name, root => BuildDecreaser(root,
        PieceSchema.Decreaser.Number.DefaultInt, PieceSchema.Decreaser.Length.DefaultFloat, PieceSchema.Decreaser.Width.DefaultFloat,
        PieceSchema.Decreaser.PlayerSpeed.DefaultFloat, PieceSchema.Decreaser.MoveDistance.DefaultFloat));

    public static readonly Template PartitionTemplate = new(PieceSchema.Partition.Kind.Name, root =>
        BuildPartition(root, PieceSchema.Partition.Height.DefaultFloat, PieceSchema.Partition.Length.DefaultFloat));

    public static readonly Template SawTemplate = new(PieceSchema.Saw.Kind.Name, root => BuildSaw(root, PieceSchema.Saw.Damage.DefaultInt));

    public static readonly Template RampTemplate = new(PieceSchema.Ramp.Kind.Name, root =>
        BuildRamp(root, PieceSchema.Ramp.PeakHeight.DefaultFloat, PieceSchema.Ramp.PeakDistance.DefaultFloat));

    public static readonly Template EnemyTemplate = new(PieceSchema.Enemy.Kind.Name, root => BuildEnemy(root, PieceSchema.Enemy.CurrentNum.DefaultInt));

    /// <summary>A decreaser's trigger at its near face, in node units: as wide as the box, <see cref="DecreaserTriggerDepth"/> deep.</summary>
    public static (Vector3 Center, Vector3 Size) DecreaserTrigger(float width) =>
        (new Vector3(0f, DecreaserHeight * 0.5f, DecreaserTriggerDepth * 0.5f), new Vector3(width, DecreaserHeight, DecreaserTriggerDepth));

    /// <summary>A saw's trigger, in node units: a thin slab around the blade's upper half.</summary>
    public static (Vector3 Center, Vector3 Size) SawTrigger =>
        (new Vector3(0f, SawRadius * 0.5f, 0f), new Vector3(0.12f, SawRadius, SawRadius * 1.8f));

    /// <summary>A ramp's trigger at its foot, in node units (the node's x scale widens it).</summary>
    public static (Vector3 Center, Vector3 Size) RampTrigger => (new Vector3(0f, 0.15f, 0.15f), new Vector3(1f, 0.3f, 0.3f));

    /// <summary>The enemies' number materials of <paramref name="scene"/>, shared by its enemies so their digits draw in few batches.</summary>
    public static NumberMaterials EnemyMaterials(Scene scene) => scene.Services.GetOrAdd(static () => new EnemyLook()).Materials;

    /// <summary>Fills <paramref name="root"/> with a decreaser box of the given authored values (see <see cref="Decreaser.SetValues"/>).</summary>
    public static Decreaser BuildDecreaser(Node root, int number, float length, float width, float playerSpeed, float moveDistance)
    {
        var scene = root.Scene;
        var collider = root.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        (collider.Center, collider.Size) = DecreaserTrigger(width);

        var box = scene.CreateNode("Box", root);
        box.LocalScale = new Vector3(width, DecreaserHeight, length);
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = CourseMaterials.Of(root.Scene).Decreaser;
        renderer.CastShadows = false;

        var labelNode = scene.CreateNode("Label", root);
        labelNode.LocalPosition = new Vector3(0f, DecreaserLabelHeight, -0.02f);
        var label = labelNode.AddComponent<TextLabel>();
        label.Color = CourseMaterials.LabelColor;
        label.FontSize = DecreaserLabelSize;

        var decreaser = root.AddComponent<Decreaser>();
        decreaser.Setup(label, box, renderer, collider, DecreaserBreakEffect, CourseMaterials.Of(root.Scene).NewDecreaser, NewDecreaserBreakEffect);
        decreaser.SetValues(number, length, width, playerSpeed, moveDistance);
        return decreaser;
    }

    /// <summary>Fills <paramref name="root"/> with a partition wall of <paramref name="height"/> and <paramref name="length"/> (world units).</summary>
    public static Partition BuildPartition(Node root, float height, float length)
    {
        var collider = root.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        var box = root.Scene.CreateNode("Box", root);
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = CourseMaterials.Of(root.Scene).Partition;
        var foot = root.Scene.CreateNode("Foot", root);
        var footRenderer = foot.AddComponent<MeshRenderer>();
        footRenderer.Mesh = SharedMeshes.Of(root.Scene).GroundQuad;
        footRenderer.SharedMaterial = CourseMaterials.Of(root.Scene).PartitionFoot;
        footRenderer.CastShadows = false;
        var partition = root.AddComponent<Partition>();
        partition.Setup(collider, box, renderer, CourseMaterials.Of(root.Scene).NewPartition, foot);
        partition.SetValues(height, length);
        return partition;
    }

    /// <summary>Fills <paramref name="root"/> with a saw taking <paramref name="damage"/> per tick.</summary>
    public static Saw BuildSaw(Node root, int damage)
    {
        var collider = root.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        (collider.Center, collider.Size) = SawTrigger;
        // The blade turns part of its face to the play camera, which looks along the road: seen edge-on
        // it read as a thin post. Only the drawing turns; the cutting box stays as it was.
        var mount = root.Scene.CreateNode("BladeMount", root);
        mount.LocalEulerAngles = new Vector3(0f, SawBladeYaw, 0f);
        var blade = root.Scene.CreateNode("Blade", mount);
        var renderer = blade.AddComponent<MeshRenderer>();
        // Every saw of the scene shares one blade mesh; nothing reshapes it.
        var meshes = SharedMeshes.Of(root.Scene);
        renderer.Mesh = meshes.SawBlade;
        var materials = CourseMaterials.Of(root.Scene);
        renderer.SharedMaterials = new[] { materials.SawBody, materials.Steel, materials.SawHub };
        // The slot stays still while the blade turns: it hangs on the piece, not on the blade.
        var slot = root.Scene.CreateNode("Slot", root);
        slot.LocalPosition = new Vector3(0f, 0.015f, 0f);
        var slotRenderer = slot.AddComponent<MeshRenderer>();
        slotRenderer.Mesh = meshes.SawSlot;
        slotRenderer.SharedMaterials = new[] { materials.HazardLight, materials.HazardDark };
        slotRenderer.CastShadows = false;
        // What a cut takes, shown over the blade while it cuts, as the boxes show theirs.
        var hitNode = root.Scene.CreateNode("Hit", root);
        hitNode.LocalPosition = new Vector3(0f, SawRadius + SawHitLabelLift, 0f);
        var hit = hitNode.AddComponent<TextLabel>();
        hit.Color = CourseMaterials.SawHitColor;
        hit.FontSize = SawHitLabelSize;
        hit.DepthTest = false;
        hitNode.SetActive(false);
        var saw = root.AddComponent<Saw>();
        saw.Setup(blade, hit);
        saw.SetValues(damage);
        return saw;
    }

    /// <summary>Fills <paramref name="root"/> with a ramp whose jump peaks <paramref name="peakHeight"/> high, <paramref name="peakDistance"/> on (world units).</summary>
    public static Ramp BuildRamp(Node root, float peakHeight, float peakDistance)
    {
        var collider = root.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        (collider.Center, collider.Size) = RampTrigger;
        var wedge = root.Scene.CreateNode("Wedge", root);
        var renderer = wedge.AddComponent<MeshRenderer>();
        var materials = CourseMaterials.Of(root.Scene);
        renderer.SharedMaterials = new[] { materials.Ramp, materials.RampSide, materials.RampArrow };
        var ramp = root.AddComponent<Ramp>();
        ramp.Setup(renderer);
        ramp.SetValues(peakHeight, peakDistance);
        return ramp;
    }

    /// <summary>Fills <paramref name="root"/> with an enemy of number <paramref name="currentNum"/>.</summary>
    public static Enemy BuildEnemy(Node root, int currentNum)
    {
        var setter = NumberRowBuilder.Build(root, EnemyDigitSlots, EnemyMaterials(root.Scene));
        if (setter.BoxCollider is { } collider)
            collider.IsTrigger = true;
        var enemy = root.AddComponent<Enemy>();
        enemy.Setup(setter);
        enemy.SetValues(currentNum);
        return enemy;
    }

    /// <summary>A scene's enemy number materials: mutable, so each scene has its own.</summary>
    private sealed class EnemyLook
    {
        public readonly NumberMaterials Materials = NumberMaterials.CreateEnemy();
    }

    /// <summary>
    /// The meshes every piece of a kind shares. Nothing reshapes them, but a renderer hangs its buffers on a
    /// mesh, so each scene has its own set, made the first time one of its pieces asks.
    /// </summary>
    private sealed class SharedMeshes
    {
        private Mesh? _sawBlade;
        private Mesh? _sawSlot;
        private Mesh? _groundQuad;

        public static SharedMeshes Of(Scene scene) => scene.Services.GetOrAdd(static () => new SharedMeshes());

        public Mesh SawBlade => _sawBlade ??= CourseMeshes.CreateSawBlade(SawRadius, 18, SawThickness);

        public Mesh SawSlot => _sawSlot ??= CourseMeshes.CreateHazardPlate(0.3f, SawRadius * 2f + 0.2f, 0.11f);

        public Mesh GroundQuad => _groundQuad ??= CourseMeshes.CreateGroundQuad();
    }
}
