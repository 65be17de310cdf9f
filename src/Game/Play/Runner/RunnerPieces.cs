using System.Numerics;
using RunningSum.Engine.Physics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Course;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.Play.Templates;

namespace RunningSum.Game.Play.Runner;

/// <summary>
/// The level pieces of the runner and the road: "runner" (the running number with seven digit slots, its
/// dropping-digit checks, effects, a kinematic body and the collider that meets the pieces' triggers) and
/// "ground" (a road box whose local scale is its size: x the width, y the thickness, z the length; its top
/// face lies at the node's y, centred on the node in x and z).
/// </summary>
public sealed partial class RunnerPieces : IPieceCatalog
{
    /// <summary>Digit slots of the runner's number: up to 9 999 999.</summary>
    public const int RunnerDigitSlots = 7;

    /// <summary>Base forward distance per physics step when a template gives none, world units.</summary>
    public static float DefaultSpeed => PieceSchema.Runner.Speed.DefaultFloat;

    /// <summary>The road's colour in the new colour scheme.</summary>
    public static readonly Color4 NewRoadColor = new(0.97f, 0.92f, 0.86f);

    /// <inheritdoc />
    public void Register(PieceRegistry registry)
    {
        registry.Register(new PieceDefinition(PieceSchema.Runner.Kind, static (node, values) =>
            BuildRunner(node, values.GetInt(PieceSchema.Runner.StartNumber), values.GetFloat(PieceSchema.Runner.Speed))));
        registry.Register(new PieceDefinition(PieceSchema.Ground.Kind, static (node, _) => BuildGround(node)));
    }

    /// <summary>
    /// Builds the runner on <paramref name="node"/>:
    /// <code>
    /// node              Player, RigidBody (kinematic), FloatManager
    ///   Hitbox          the box collider that meets the pieces' triggers (layer "Ignore Raycast", so the
    ///                   digits' ground probes do not hit it); upright whatever the digits do
    ///   Spin            the node the somersault and the goal bounce turn (pivot at the number's middle)
    ///     Body          where the digit row stands
    ///       Number      NumberSetter, AngleOffset, Digit0..6 (each with a drop element)
    ///   Sparkles        growth and goal effect
    ///   BigNumber       effect shown at 1000 and above
    ///   DecreaserEffect where the wear effect is spawned
    /// </code>
    /// </summary>
    public static Player BuildRunner(Node node, int startNumber, float speed)
    {
        var scene = node.Scene;
        var player = node.AddComponent<Player>();
        var body = node.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        node.Layer = PhysicsLayers.IgnoreRaycast;

        // NOTE: the somersault turns the digits, not the box that meets the pieces: a box turning with them
        // would make every contact in the second after a ramp hang on the angle of the spin.
        var hitbox = scene.CreateNode("Hitbox", node);
        hitbox.Layer = PhysicsLayers.IgnoreRaycast;
        var spin = scene.CreateNode("Spin", node);
        spin.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var holder = scene.CreateNode("Body", spin);
        holder.LocalPosition = new Vector3(0f, -0.5f, 0f);
        holder.Layer = PhysicsLayers.IgnoreRaycast;
        var setter = NumberRowBuilder.Build(holder, RunnerDigitSlots, NumberMaterials.CreateRunner(), colliderNode: hitbox);
        var floats = NumberRowBuilder.AddDropElements(node, setter);

        var sparkles = scene.CreateNode("Sparkles", node);
        sparkles.LocalPosition = new Vector3(0f, 0.6f, 0f);
        var particle = sparkles.AddComponent<ParticleEffect>();
        particle.Duration = 0.5f;
        particle.Bursts.Add(new ParticleBurst(0f, 24));
        particle.StartLifetime = new FloatRange(0.4f, 0.8f);
        particle.StartSpeed = new FloatRange(2f, 4.5f);
        particle.StartSize = new FloatRange(0.08f, 0.16f);
        particle.SpreadAngle = 70f;
        particle.Palette = [new Color4(1f, 0.95f, 0.5f), new Color4(0.6f, 0.9f, 1f), Color4.White];

        var bigNode = scene.CreateNode("BigNumber", node);
        bigNode.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var big = bigNode.AddComponent<ParticleEffect>();
        big.Looping = true;
        big.PlayOnAwake = true;
        big.StartLifetime = new FloatRange(0.5f, 1f);
        big.StartSpeed = new FloatRange(0.5f, 1.5f);
        big.StartSize = new FloatRange(0.06f, 0.12f);
        big.ShapeRadius = 0.6f;
        big.SpreadAngle = 40f;
        big.Gravity = new Vector3(0f, 1f, 0f);
        big.StartColorA = new Color4(1f, 0.85f, 0.3f);
        big.StartColorB = new Color4(1f, 1f, 0.8f);
        bigNode.SetActive(false);

        var effectPosition = scene.CreateNode("DecreaserEffect", node);
        effectPosition.LocalPosition = new Vector3(0f, 0.4f, 0.3f);

        var capMaterial = new Material("RunnerCut", NumberMaterials.RunnerColor);
        player.Setup(setter, floats, body, spin, particle, big, capMaterial, CoursePieces.DecreaserWearEffect, effectPosition);
        player.SetValues(startNumber, speed);
        return player;
    }

    /// <summary>
    /// Builds a road box on <paramref name="node"/>, sized by the node's local scale: its collider is the
    /// unit box, its visible slab (see <see cref="CreateRoadMesh"/>) is built in world units under a child
    /// that undoes the scale, so tiles, curbs and bevels keep their size on any road.
    /// </summary>
    public static Ground BuildGround(Node node)
    {
        var scene = node.Scene;
        var collider = node.AddComponent<BoxCollider>();
        collider.Size = Vector3.One;
        collider.Center = new Vector3(0f, -0.5f, 0f);
        var scale = node.LocalScale;
        var surface = scene.CreateNode("Surface", node);
        surface.LocalScale = new Vector3(Inverse(scale.X), Inverse(scale.Y), Inverse(scale.Z));
        var renderer = surface.AddComponent<MeshRenderer>();
        renderer.Mesh = CreateRoadMesh(new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z)), node.LocalPosition.Z);
        renderer.SharedMaterials = RoadMaterials(scene);
        renderer.CastShadows = false;
        var ground = node.AddComponent<Ground>();
        ground.Setup(renderer, new Material("RoadNew", NewRoadColor) { Glossiness = 0.2f });
        return ground;
    }

    private static float Inverse(float scale) => MathF.Abs(scale) > 1e-4f ? 1f / scale : 1f;
}
