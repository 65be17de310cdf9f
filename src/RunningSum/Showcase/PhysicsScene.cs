using System.Numerics;
using RunningSum.Engine.Meshes;
using RunningSum.Engine.Physics;
using RunningSum.Engine.Platform;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Showcase;

/// <summary>
/// Physics (--scene physics): what the engine's physics and mesh slicing do. A road (a static box collider)
/// floats in the sky; convex mesh pieces (rounded boxes, slabs, cylinders, low-polygon balls on mesh
/// colliders) and boxes (box colliders) rain onto it as dynamic rigid bodies. Every few seconds an
/// explosion force blows the pile apart from the middle of the road. Near the camera a translucent green
/// trigger volume tints every piece inside it (trigger enter and exit events). A sphere cast probe sweeps
/// across the road from above; a yellow marker shows where the swept sphere first touches something.
/// At the far end a rounded box is cut by the mesh slicer into eight capped pieces that fly apart and fall,
/// over and over.
/// <para>
/// Initialisation: <see cref="Build"/> makes the camera, the sun, the road, the trigger, a fixed pool of
/// falling pieces, the probe, the slicing stand, labels and a title. Update: the rain lifts the oldest
/// piece back above the road now and then (a pool, so nothing is made while the scene plays), the
/// explosion pushes every body at its interval, the probe casts once per frame, and the slicing stand cuts
/// and later clears its pieces (slicing makes new meshes by nature: eight pieces every few seconds, never
/// per frame); the physics steps move the bodies and deliver the trigger events. Draw: the renderer draws
/// the sky, the road, the shaded, outlined and shadowed bodies, the translucent volumes, the particles and
/// the labels. De-initialisation: clearing the scene destroys the nodes, which takes their bodies and
/// colliders out of the physics world.
/// </para>
/// </summary>
public static class PhysicsScene
{
    private const float RoadWidth = 8f;
    private const float RoadStartZ = -1f;
    private const float RoadEndZ = 21f;

    /// <summary>Where along the road the trigger volume and the explosion sit.</summary>
    private const float ExplosionZ = 8.5f;

    /// <summary>Pieces in the rain's pool.</summary>
    private const int PieceCount = 30;

    private static readonly Color4 Ink = Color4.FromHex("#1D2B53");

    private static readonly Color4[] Palette =
    {
        Color4.FromHex("#FF5A5F"), Color4.FromHex("#FF9F43"), Color4.FromHex("#FFD93D"), Color4.FromHex("#4D96FF"),
        Color4.FromHex("#845EC2"), Color4.FromHex("#FF6FB5"),
    };

    private static readonly Color4 TintColour = Color4.FromHex("#3DDC84");

    public static void Build(Scene scene, ProgramContext context)
    {
        var settings = RenderSettings.Of(scene);
        settings.FogStart = 50f;
        settings.FogEnd = 130f;

        var cameraNode = scene.CreateNode("Camera");
        cameraNode.Position = new Vector3(0f, 15.5f, -8.5f);
        cameraNode.LookAt(new Vector3(0f, 0f, 10.2f));
        cameraNode.AddComponent<Camera>().FieldOfView = 46f;
        var labelTilt = Quaternion.Normalize(cameraNode.Rotation);

        var sun = scene.CreateNode("Sun");
        sun.Rotation = Euler.FromEulerDegrees(50f, 30f, 0f);
        sun.AddComponent<DirectionalLight>().ShadowDistance = 45f;

        BuildRoad(scene);
        var bodies = BuildRain(scene);
        BuildTrigger(scene, labelTilt);
        BuildExplosion(scene, bodies, labelTilt);
        BuildProbe(scene, labelTilt);
        BuildSlicer(scene, labelTilt);
        ShowcaseTitle.Build(scene, "Physics");
    }

    private static void BuildRoad(Scene scene)
    {
        var road = scene.CreateNode("Road");
        road.Position = new Vector3(0f, -0.3f, (RoadStartZ + RoadEndZ) * 0.5f);
        var size = new Vector3(RoadWidth, 0.6f, RoadEndZ - RoadStartZ);
        var renderer = road.AddComponent<MeshRenderer>();
        renderer.Mesh = RoundedBoxMesh.Create(size, 0.12f);
        renderer.SharedMaterial = new Material("road", new Color4(0.94f, 0.95f, 0.98f)) { Glossiness = 0.15f, Outline = true, OutlineWidth = 0.04f, OutlineColor = new Color4(0.55f, 0.66f, 0.8f) };
        renderer.CastShadows = false;
        // No rigid body: a collider alone is static.
        road.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>The pool of falling pieces; returns their bodies, which the explosion pushes.</summary>
    private static List<RigidBody> BuildRain(Scene scene)
    {
        var meshes = new[]
        {
            RoundedBoxMesh.Create(new Vector3(0.7f), 0.1f),
            MeshPrimitives.Box(new Vector3(0.6f)),
            MeshPrimitives.Cylinder(0.3f, 0.6f, 14),
            RoundedBoxMesh.Create(new Vector3(1.1f, 0.3f, 0.55f), 0.06f),
            MeshPrimitives.Sphere(0.36f, 10, 6),
        };
        var normal = new Material[Palette.Length][];
        var tinted = new Material[Palette.Length][];
        for (var i = 0; i < Palette.Length; i++)
        {
            normal[i] = new[] { new Material("piece" + i, Palette[i]) { Glossiness = 0.7f, Outline = true, OutlineWidth = 0.03f } };
            tinted[i] = new[] { new Material("tinted" + i, Color4.Lerp(Palette[i], TintColour, 0.75f)) { Glossiness = 0.9f, Emission = 0.25f, Outline = true, OutlineWidth = 0.03f } };
        }

        var parent = scene.CreateNode("Rain");
        var rain = parent.AddComponent<Rain>();
        var bodies = new List<RigidBody>(PieceCount + 16);
        for (var i = 0; i < PieceCount; i++)
        {
            var kind = i % meshes.Length;
            var node = scene.CreateNode("Piece" + i, parent);
            // Spread over heights, so the first seconds already show pieces in the air and on the road.
            node.Position = rain.RandomDropPoint(scene.Random, 1.5f + i * 0.45f);
            node.Rotation = Euler.FromEulerDegrees(scene.Random.Range(0f, 360f), scene.Random.Range(0f, 360f), 0f);
            var renderer = node.AddComponent<MeshRenderer>();
            renderer.Mesh = meshes[kind];
            var colour = i % Palette.Length;
            renderer.SharedMaterials = normal[colour];
            if (kind == 1)
                node.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
            else
                node.AddComponent<MeshCollider>();
            var body = node.AddComponent<RigidBody>();
            body.Mass = kind == 3 ? 1.5f : 1f;
            var tint = node.AddComponent<Tintable>();
            tint.Normal = normal[colour];
            tint.Tinted = tinted[colour];
            bodies.Add(body);
        }
        rain.Bodies = bodies.ToArray();
        return bodies;
    }

    private static void BuildTrigger(Scene scene, Quaternion labelTilt)
    {
        var zone = scene.CreateNode("TintZone");
        var size = new Vector3(RoadWidth - 0.2f, 1.6f, 4f);
        zone.Position = new Vector3(0f, size.Y * 0.5f, ExplosionZ);
        var renderer = zone.AddComponent<MeshRenderer>();
        renderer.Mesh = RoundedBoxMesh.Create(size, 0.08f);
        renderer.SharedMaterial = new Material("zone", TintColour.WithAlpha(0.22f)) { Translucent = true, Glossiness = 0.6f, CastShadows = false };
        renderer.CastShadows = false;
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = size;
        trigger.IsTrigger = true;
        zone.AddComponent<TintZone>();
        Label(scene, "Trigger volume tints what is inside", new Vector3(0f, 0.45f, ExplosionZ - size.Z * 0.5f - 0.05f), labelTilt, 0.34f);
    }

    private static void BuildExplosion(Scene scene, List<RigidBody> bodies, Quaternion labelTilt)
    {
        var node = scene.CreateNode("Explosion");
        node.Position = new Vector3(0f, 0.1f, ExplosionZ);
        var shell = scene.CreateNode("Shell", node);
        var shellRenderer = shell.AddComponent<MeshRenderer>();
        shellRenderer.Mesh = MeshPrimitives.Sphere(1f, 32, 16);
        shellRenderer.SharedMaterial = new Material("shell", new Color4(1f, 0.75f, 0.3f, 0f)) { Translucent = true, Emission = 0.8f, CastShadows = false };
        shellRenderer.CastShadows = false;
        shell.LocalScale = Vector3.Zero;

        var sparks = node.AddComponent<ParticleEffect>();
        sparks.Shape = ParticleShape.Glow;
        sparks.SpreadAngle = 75f;
        sparks.StartSpeed = new FloatRange(4f, 9f);
        sparks.StartLifetime = new FloatRange(0.4f, 0.8f);
        sparks.StartSize = new FloatRange(0.3f, 0.6f);
        sparks.EndSizeFactor = 0.2f;
        sparks.Gravity = new Vector3(0f, -4f, 0f);
        sparks.Drag = 2f;
        sparks.StartColorA = new Color4(1f, 0.85f, 0.35f);
        sparks.StartColorB = new Color4(1f, 0.45f, 0.2f);

        var blast = node.AddComponent<Blast>();
        blast.Shell = shell;
        blast.ShellMaterial = shellRenderer.Material;
        blast.Sparks = sparks;
        blast.Bodies = bodies;
        Label(scene, "Explosion force every 4 s", new Vector3(0f, 2.4f, ExplosionZ + 1.5f), labelTilt, 0.34f);
    }

    private static void BuildProbe(Scene scene, Quaternion labelTilt)
    {
        var probe = scene.CreateNode("Probe");
        var sweep = probe.AddComponent<Probe>();

        var source = scene.CreateNode("Source", probe);
        var sourceRenderer = source.AddComponent<MeshRenderer>();
        sourceRenderer.Mesh = MeshPrimitives.Sphere(0.16f, 16, 8);
        sourceRenderer.SharedMaterial = new Material("probeSource", Color4.FromHex("#1D2B53")) { Glossiness = 0.6f };

        var beam = scene.CreateNode("Beam", probe);
        var beamRenderer = beam.AddComponent<MeshRenderer>();
        beamRenderer.Mesh = MeshPrimitives.Box(new Vector3(0.05f, 1f, 0.05f), "beam");
        beamRenderer.SharedMaterial = new Material("beam", new Color4(1f, 0.85f, 0.2f, 0.6f)) { Translucent = true, Emission = 0.5f, CastShadows = false };
        beamRenderer.CastShadows = false;

        var marker = scene.CreateNode("Marker", probe);
        var markerRenderer = marker.AddComponent<MeshRenderer>();
        markerRenderer.Mesh = MeshPrimitives.Sphere(Probe.Radius, 24, 14);
        markerRenderer.SharedMaterial = new Material("probeHit", new Color4(1f, 0.88f, 0.2f, 0.7f)) { Translucent = true, Glossiness = 0.9f, Emission = 0.35f, CastShadows = false };
        markerRenderer.CastShadows = false;

        sweep.Source = source;
        sweep.Beam = beam;
        sweep.Marker = marker;
        // The label rides along with the sweep's start.
        var label = Label(scene, "SphereCast", Vector3.Zero, labelTilt, 0.34f);
        label.SetParent(source, worldPositionStays: false);
        label.LocalPosition = new Vector3(0f, 0.45f, 0f);
    }

    private static void BuildSlicer(Scene scene, Quaternion labelTilt)
    {
        var stand = scene.CreateNode("SliceStand");
        stand.Position = new Vector3(0f, 2.2f, 17.5f);
        var box = scene.CreateNode("RoundedBox", stand);
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.Mesh = RoundedBoxMesh.Create(new Vector3(2.6f, 1.3f, 1.3f), 0.18f);
        renderer.SharedMaterial = new Material("gold", Color4.FromHex("#FFC53D")) { Glossiness = 0.85f, Outline = true, OutlineWidth = 0.04f };
        var show = stand.AddComponent<SliceShow>();
        show.Victim = renderer;
        show.Cap = new Material("cap", Color4.FromHex("#FF4F7B")) { Glossiness = 0.3f, Outline = true, OutlineWidth = 0.04f };
        Label(scene, "MeshSlicer: 8 capped pieces", new Vector3(0f, 3.9f, 17.5f), labelTilt, 0.5f);
    }

    private static Node Label(Scene scene, string text, Vector3 position, Quaternion rotation, float size)
    {
        var node = scene.CreateNode("Label");
        node.Position = position;
        node.Rotation = rotation;
        var label = node.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Ink;
        // Flying pieces must not hide what the labels name.
        label.DepthTest = false;
        return node;
    }

    /// <summary>Keeps pieces falling: every <see cref="Interval"/> seconds the next piece of the pool is lifted above the road at rest.</summary>
    private sealed class Rain : Component
    {
        private int _next;
        private float _wait;

        public RigidBody[] Bodies { get; set; } = Array.Empty<RigidBody>();

        /// <summary>Seconds between two lifted pieces.</summary>
        public float Interval { get; set; } = 0.35f;

        /// <summary>A random point over the road's middle part at <paramref name="height"/>.</summary>
        public Vector3 RandomDropPoint(RandomSource random, float height) =>
            new(random.Range(-3.2f, 3.2f), height, random.Range(3.5f, 14.5f));

        protected override void Update()
        {
            _wait -= Clock.DeltaTime;
            if (_wait > 0f || Bodies.Length == 0)
                return;
            _wait += Interval;
            // Pieces that fell off the road come back first; otherwise the next one in turn.
            var body = Bodies[_next];
            for (var i = 0; i < Bodies.Length; i++)
            {
                if (Bodies[i].Node.Position.Y < -6f)
                {
                    body = Bodies[i];
                    break;
                }
            }
            if (body == Bodies[_next])
                _next = (_next + 1) % Bodies.Length;
            body.Node.Position = RandomDropPoint(Scene.Random, 9f);
            body.Velocity = new Vector3(0f, -2f, 0f);
            body.AngularVelocity = new Vector3(Scene.Random.Range(-3f, 3f), Scene.Random.Range(-3f, 3f), Scene.Random.Range(-3f, 3f));
        }
    }

    /// <summary>Swaps its node's materials for tinted ones while the node is inside a tint zone.</summary>
    private sealed class Tintable : Component
    {
        private int _inside;

        public Material[] Normal { get; set; } = Array.Empty<Material>();

        public Material[] Tinted { get; set; } = Array.Empty<Material>();

        public void Enter()
        {
            if (_inside++ == 0)
                Node.GetComponent<MeshRenderer>()!.SharedMaterials = Tinted;
        }

        public void Exit()
        {
            if (_inside > 0 && --_inside == 0)
                Node.GetComponent<MeshRenderer>()!.SharedMaterials = Normal;
        }
    }

    /// <summary>A trigger volume that tints the pieces entering it and gives them their colour back when they leave.</summary>
    private sealed class TintZone : Component
    {
        protected override void OnTriggerEnter(Collider other) => Of(other)?.Enter();

        protected override void OnTriggerExit(Collider other) => Of(other)?.Exit();

        private static Tintable? Of(Collider other) =>
            other.Node.GetComponent<Tintable>() ?? other.AttachedRigidBody?.Node.GetComponent<Tintable>();
    }

    /// <summary>Every <see cref="Interval"/> seconds pushes every body away from its node, with a flash and sparks.</summary>
    private sealed class Blast : Component
    {
        private const float FlashSeconds = 0.45f;
        private float _wait = 3f;
        private float _age = FlashSeconds;

        public List<RigidBody> Bodies { get; set; } = new();

        public Node Shell { get; set; } = null!;

        public Material ShellMaterial { get; set; } = null!;

        public ParticleEffect Sparks { get; set; } = null!;

        /// <summary>Seconds between blasts.</summary>
        public float Interval { get; set; } = 4f;

        /// <summary>Velocity change at the centre in world units per second (mass-independent).</summary>
        public float Strength { get; set; } = 7f;

        /// <summary>Reach of the blast in world units.</summary>
        public float Radius { get; set; } = 6f;

        protected override void Update()
        {
            _wait -= Clock.DeltaTime;
            if (_wait <= 0f)
            {
                _wait += Interval;
                _age = 0f;
                var centre = Node.Position;
                for (var i = 0; i < Bodies.Count; i++)
                {
                    Bodies[i].AddExplosionForce(Strength, centre, Radius, ForceMode.VelocityChange);
                    // A little extra lift, so the pile jumps rather than slides.
                    Bodies[i].AddForce(new Vector3(0f, 4f, 0f), ForceMode.VelocityChange);
                }
                Sparks.Emit(80);
            }
            _age += Clock.DeltaTime;
            var t = Math.Clamp(_age / FlashSeconds, 0f, 1f);
            Shell.LocalScale = t < 1f ? new Vector3(0.5f + Radius * 0.6f * t) : Vector3.Zero;
            ShellMaterial.Color = ShellMaterial.Color with { A = 0.5f * (1f - t) };
        }
    }

    /// <summary>Sweeps a sphere straight down from a point moving across the road and shows where it stops.</summary>
    private sealed class Probe : Component
    {
        /// <summary>Radius of the swept sphere in world units.</summary>
        public const float Radius = 0.4f;

        /// <summary>Height of the sweep's start above the road.</summary>
        public const float Height = 4.5f;

        /// <summary>Depth along the road at which the probe sweeps.</summary>
        public const float Z = 11.5f;

        public Node Source { get; set; } = null!;

        public Node Beam { get; set; } = null!;

        public Node Marker { get; set; } = null!;

        protected override void Update()
        {
            var origin = new Vector3(2.8f * MathF.Sin(Clock.Time * 0.7f), Height, Z);
            Source.Position = origin;
            var distance = Scene.Physics.SphereCast(origin, Radius, -Vector3.UnitY, out var hit, 20f) ? hit.Distance : 20f;
            Marker.Position = origin - new Vector3(0f, distance, 0f);
            Beam.Position = origin - new Vector3(0f, distance * 0.5f, 0f);
            Beam.LocalScale = new Vector3(1f, MathF.Max(0.01f, distance), 1f);
        }
    }

    /// <summary>Shows the whole box, cuts it into pieces that fly apart, clears them, and starts again.</summary>
    private sealed class SliceShow : Component
    {
        private readonly List<Node> _pieces = new();
        private float _clock;
        private bool _cut;

        public MeshRenderer Victim { get; set; } = null!;

        public Material Cap { get; set; } = null!;

        /// <summary>Seconds the whole box is shown.</summary>
        public float WholeSeconds { get; set; } = 1.2f;

        /// <summary>Seconds the pieces live.</summary>
        public float PiecesSeconds { get; set; } = 3.3f;

        protected override void Update()
        {
            _clock += Clock.DeltaTime;
            if (!_cut)
            {
                Victim.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f * Clock.Time);
                if (_clock >= WholeSeconds)
                    Cut();
            }
            else if (_clock >= PiecesSeconds)
            {
                for (var i = 0; i < _pieces.Count; i++)
                    _pieces[i].Destroy();
                _pieces.Clear();
                Victim.Node.SetActive(true);
                _cut = false;
                _clock = 0f;
            }
        }

        private void Cut()
        {
            _cut = true;
            _clock = 0f;
            MeshSlicer.CutRecursive(Victim, Cap, 3, true, Scene.Random, _pieces);
            Victim.Node.SetActive(false);
            var centre = Victim.WorldBounds.Center;
            for (var i = 0; i < _pieces.Count; i++)
            {
                var piece = _pieces[i];
                if (piece.GetComponent<MeshRenderer>() is not { Mesh: { VertexCount: >= 4 } } renderer)
                    continue;
                piece.AddComponent<MeshCollider>();
                var body = piece.AddComponent<RigidBody>();
                var away = renderer.WorldBounds.Center - centre;
                away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitY;
                body.Velocity = away * 3.5f + new Vector3(0f, 3f, 0f);
                body.AngularVelocity = away * 2f;
            }
        }
    }
}
