using System.Numerics;
using RunningSum.Engine.Meshes;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Tweens;
using RunningSum.Engine.Ui;

namespace RunningSum.Showcase;

/// <summary>
/// Tweens (--scene tweens): every kind of tween of the engine's tween library, each looping endlessly on its
/// own floating tile and named by a 3D label with its easing curve: a world move, a local move on a turning
/// table, a scale, a punch of the scale, local jumps, a world rotation by the shortest way, a somersault
/// (angles added about the object's own axis), a shake of the position, a sequence (append, join, interval,
/// callback) and a delayed call that re-arms itself. Below them a strip of easing curves: one marker per
/// curve (Linear, InQuad, OutQuad, InOutQuad, InQuint, OutBack) crosses its rail, all starting together.
/// <para>
/// Initialisation: <see cref="Build"/> makes the camera, the sun, the tiles, labels and objects, and starts
/// every tween once, endless (loops −1), so nothing is created while the scene plays. Update: the tween
/// phase of each frame advances the tweens; two small components turn the table and swap the lamps.
/// Draw: the renderer draws the sky, the tiles with shadows, the outlined objects and the labels.
/// De-initialisation: clearing the scene destroys the nodes, which kills their tweens.
/// </para>
/// </summary>
public static class TweensScene
{
    private const float ColumnX = 1.8f;
    private const float TopRowY = 4.1f;
    private const float RowPitch = 2.1f;
    private const float TileWidth = 3.4f;
    private const float TileHeight = 0.16f;
    private const float TileDepth = 1.3f;
    private const float ObjectSize = 0.55f;
    private const float RailLength = 3.6f;
    private const float RailPitch = 0.55f;

    /// <summary>Downward tilt of the camera in degrees; labels tilt alike so they face it squarely.</summary>
    private const float CameraPitch = 20f;

    private static readonly Color4 Ink = Color4.FromHex("#1D2B53");

    private static readonly Color4[] Palette =
    {
        Color4.FromHex("#FF5A5F"), Color4.FromHex("#FF9F43"), Color4.FromHex("#FFD93D"), Color4.FromHex("#6BCB77"),
        Color4.FromHex("#4D96FF"), Color4.FromHex("#845EC2"), Color4.FromHex("#FF6FB5"),
    };

    private static readonly Ease[] Curves = { Ease.Linear, Ease.InQuad, Ease.OutQuad, Ease.InOutQuad, Ease.InQuint, Ease.OutBack };

    public static void Build(Scene scene, ProgramContext context)
    {
        var settings = RenderSettings.Of(scene);
        settings.FogStart = 60f;
        settings.FogEnd = 140f;

        var cameraNode = scene.CreateNode("Camera");
        cameraNode.Rotation = Euler.FromEulerDegrees(CameraPitch, 0f, 0f);
        cameraNode.Position = new Vector3(0f, -1.25f, 0f) - cameraNode.Forward * 20.6f;
        cameraNode.AddComponent<Camera>().FieldOfView = 40f;

        var sun = scene.CreateNode("Sun");
        sun.Rotation = Euler.FromEulerDegrees(48f, 28f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.ShadowDistance = 40f;

        var kit = new Kit(scene);
        BuildMove(kit, Cell(kit, 0, 0));
        BuildLocalMove(kit, Cell(kit, 0, 1));
        BuildScale(kit, Cell(kit, 1, 0));
        BuildPunchScale(kit, Cell(kit, 1, 1));
        BuildLocalJump(kit, Cell(kit, 2, 0));
        BuildRotate(kit, Cell(kit, 2, 1));
        BuildSomersault(kit, Cell(kit, 3, 0));
        BuildShake(kit, Cell(kit, 3, 1));
        BuildSequence(kit, Cell(kit, 4, 0));
        BuildDelayedCall(kit, Cell(kit, 4, 1));
        BuildEasingStrip(kit);
        ShowcaseTitle.Build(scene, "Tweens");
    }

    /// <summary>A floating tile for one tween; returns the node the objects stand on (its top face centre).</summary>
    private static Node Cell(Kit kit, int row, int column)
    {
        var cell = kit.Scene.CreateNode("Cell" + row + column);
        cell.Position = new Vector3(column == 0 ? -ColumnX : ColumnX, TopRowY - row * RowPitch, 0f);
        var tile = kit.Scene.CreateNode("Tile", cell);
        tile.LocalPosition = new Vector3(0f, -TileHeight * 0.5f, 0f);
        var renderer = tile.AddComponent<MeshRenderer>();
        renderer.Mesh = kit.Tile;
        renderer.SharedMaterial = kit.TileMaterial;
        renderer.CastShadows = false;
        return cell;
    }

    private static void BuildMove(Kit kit, Node cell)
    {
        var cube = kit.Object(cell, "Cube", kit.Cube, 0, new Vector3(-1.1f, ObjectSize * 0.5f, 0f));
        cube.TweenMove(cube.Position + new Vector3(2.2f, 0f, 0f), 1.4f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        kit.Label(cell, "TweenMove", "InOutQuad, yoyo");
    }

    private static void BuildLocalMove(Kit kit, Node cell)
    {
        // The table turns, so the ball's local line turns with it.
        var table = kit.Scene.CreateNode("Table", cell);
        table.LocalPosition = new Vector3(0f, 0.04f, 0f);
        var tableRenderer = table.AddComponent<MeshRenderer>();
        tableRenderer.Mesh = kit.Table;
        tableRenderer.SharedMaterial = kit.TableMaterial;
        table.AddComponent<Turner>().DegreesPerSecond = 40f;
        var stripe = kit.Scene.CreateNode("Stripe", table);
        stripe.LocalPosition = new Vector3(0f, 0.045f, 0f);
        var stripeRenderer = stripe.AddComponent<MeshRenderer>();
        stripeRenderer.Mesh = kit.Stripe;
        stripeRenderer.SharedMaterial = kit.StripeMaterial;
        stripeRenderer.CastShadows = false;
        var ball = kit.Object(table, "Ball", kit.Ball, 1, new Vector3(-0.75f, 0.04f + ObjectSize * 0.5f, 0f));
        ball.TweenLocalMove(new Vector3(0.75f, 0.04f + ObjectSize * 0.5f, 0f), 1.2f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        kit.Label(cell, "TweenLocalMove", "InOutQuad, on a turntable");
    }

    private static void BuildScale(Kit kit, Node cell)
    {
        // Scaled about its foot, so it grows up from the tile rather than into it.
        var foot = kit.Scene.CreateNode("Foot", cell);
        kit.Object(foot, "Cube", kit.Cube, 2, new Vector3(0f, ObjectSize * 0.5f, 0f));
        foot.TweenScale(1.5f, 0.9f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);
        kit.Label(cell, "TweenScale x1.5", "OutBack, yoyo");
    }

    private static void BuildPunchScale(Kit kit, Node cell)
    {
        var foot = kit.Scene.CreateNode("Foot", cell);
        kit.Object(foot, "Ball", kit.Ball, 3, new Vector3(0f, ObjectSize * 0.5f, 0f));
        foot.TweenPunchScale(new Vector3(0.45f, 0.7f, 0.45f), 1.3f, vibrato: 7, elasticity: 0.8f).SetLoops(-1);
        kit.Label(cell, "TweenPunchScale", "OutQuad swings, restart");
    }

    private static void BuildLocalJump(Kit kit, Node cell)
    {
        var start = new Vector3(-1.1f, ObjectSize * 0.5f, 0f);
        var cube = kit.Object(cell, "Cube", kit.Cube, 4, start);
        cube.TweenLocalJump(start + new Vector3(2.2f, 0f, 0f), 0.6f, 2, 1.6f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        kit.Label(cell, "TweenLocalJump", "2 hops, Linear, yoyo");
    }

    private static void BuildRotate(Kit kit, Node cell)
    {
        // From 90° (pointing right) to 315°: the shortest way turns back through 0° (away from the camera).
        var arrow = kit.Arrow(cell, new Vector3(0f, 0.2f, 0f));
        arrow.Rotation = Euler.FromEulerDegrees(0f, 90f, 0f);
        arrow.TweenRotate(new Vector3(0f, 315f, 0f), 1.2f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        kit.Label(cell, "TweenRotate to y 315", "shortest way, InOutQuad");
    }

    private static void BuildSomersault(Kit kit, Node cell)
    {
        // The hop moves the body; the flip turns the box inside it. The body faces right, so its own x axis
        // points at the camera and the somersault turns in the picture's plane.
        var body = kit.Scene.CreateNode("Body", cell);
        body.LocalPosition = new Vector3(0f, ObjectSize * 0.5f, 0f);
        body.LocalRotation = Euler.FromEulerDegrees(0f, 90f, 0f);
        body.TweenLocalJump(body.LocalPosition, 0.65f, 1, 1.3f).SetEase(Ease.Linear).SetLoops(-1);
        var box = kit.Object(body, "Box", kit.Cube, 5, Vector3.Zero);
        kit.Mark(box);
        box.TweenLocalRotate(new Vector3(-360f, 0f, 0f), 1.3f, RotateMode.LocalAxisAdd).SetEase(Ease.InOutQuad).SetLoops(-1);
        kit.Label(cell, "TweenLocalRotate x -360", "LocalAxisAdd, InOutQuad");
    }

    private static void BuildShake(Kit kit, Node cell)
    {
        var cube = kit.Object(cell, "Cube", kit.Cube, 6, new Vector3(0f, ObjectSize * 0.5f + 0.15f, 0f));
        cube.TweenShakeLocalPosition(1.2f, new Vector3(0.3f, 0.15f, 0f), vibrato: 14).SetLoops(-1);
        kit.Label(cell, "TweenShakeLocalPosition", "fades out, restart");
    }

    private static void BuildSequence(Kit kit, Node cell)
    {
        // Right, up with a quarter turn, a colour change at the top, down, a squash, and back left: it ends
        // where it began, so the endless restart does not jump.
        var rest = new Vector3(-0.7f, ObjectSize * 0.5f, 0f);
        var right = rest + new Vector3(1.4f, 0f, 0f);
        var cube = kit.Object(cell, "Cube", kit.Cube, 0, rest);
        var recolour = cube.AddComponent<Recolourer>();
        recolour.SetMaterials(kit.Materials);
        Tween.Sequence(kit.Scene)
            .Append(cube.TweenLocalMove(right, 0.5f).SetEase(Ease.InOutQuad))
            .Append(cube.TweenLocalMove(right + new Vector3(0f, 0.6f, 0f), 0.4f).SetEase(Ease.OutQuad))
            .Join(cube.TweenLocalRotate(new Vector3(0f, 90f, 0f), 0.4f, RotateMode.LocalAxisAdd).SetEase(Ease.OutQuad))
            .AppendInterval(0.2f)
            .AppendCallback(recolour.Next)
            .Append(cube.TweenLocalMove(right, 0.35f).SetEase(Ease.InQuad))
            .Append(cube.TweenPunchScale(new Vector3(0.3f, -0.25f, 0.3f), 0.35f, vibrato: 8))
            .Append(cube.TweenLocalMove(rest, 0.5f).SetEase(Ease.InOutQuad))
            .AppendInterval(0.3f)
            .SetLoops(-1);
        kit.Label(cell, "Sequence, Linear", "append join interval call");
    }

    private static void BuildDelayedCall(Kit kit, Node cell)
    {
        var left = kit.Object(cell, "LampLeft", kit.Ball, 0, new Vector3(-0.45f, ObjectSize * 0.5f, 0f));
        var right = kit.Object(cell, "LampRight", kit.Ball, 0, new Vector3(0.45f, ObjectSize * 0.5f, 0f));
        var blinker = cell.AddComponent<Blinker>();
        blinker.Lamps = new[] { left.GetComponent<MeshRenderer>()!, right.GetComponent<MeshRenderer>()! };
        blinker.SetMaterials(
            new Material("lampOn", Color4.FromHex("#FF4D4D")) { Glossiness = 0.8f, Emission = 0.6f, Outline = true, OutlineWidth = 0.03f },
            new Material("lampOff", Color4.FromHex("#5A3A44")) { Glossiness = 0.6f, Outline = true, OutlineWidth = 0.03f });
        blinker.Seconds = 0.6f;
        kit.Label(cell, "DelayedCall 0.6 s", "re-armed, swaps lamps");
    }

    /// <summary>One rail per easing curve; the markers cross their rails together, rest, and start again.</summary>
    private static void BuildEasingStrip(Kit kit)
    {
        var scene = kit.Scene;
        var strip = scene.CreateNode("EasingStrip");
        var top = TopRowY - 5 * RowPitch + 0.15f;
        strip.Position = new Vector3(0f, top, 0f);
        var board = scene.CreateNode("Board", strip);
        board.LocalPosition = new Vector3(0f, -RailPitch * (Curves.Length - 1) * 0.5f - 0.08f, 0.45f);
        var boardRenderer = board.AddComponent<MeshRenderer>();
        boardRenderer.Mesh = RoundedBoxMesh.Create(new Vector3(ColumnX * 2f + TileWidth, RailPitch * Curves.Length + 0.45f, 0.12f), 0.05f);
        boardRenderer.SharedMaterial = kit.TileMaterial;
        boardRenderer.CastShadows = false;

        var railMesh = MeshPrimitives.Box(new Vector3(RailLength, 0.05f, 0.05f), "rail");
        var postMesh = MeshPrimitives.Box(new Vector3(0.04f, 0.3f, 0.04f), "post");
        var railMaterial = new Material("rail", new Color4(0.62f, 0.7f, 0.84f)) { Glossiness = 0.3f };
        var railX = 0.75f;
        for (var i = 0; i < Curves.Length; i++)
        {
            var rail = scene.CreateNode("Rail" + Curves[i], strip);
            rail.LocalPosition = new Vector3(railX, -i * RailPitch, 0f);
            var railRenderer = rail.AddComponent<MeshRenderer>();
            railRenderer.Mesh = railMesh;
            railRenderer.SharedMaterial = railMaterial;
            // Thin rails cast ragged shadows on the board; the markers' shadows are enough.
            railRenderer.CastShadows = false;
            foreach (var end in new[] { -0.5f, 0.5f })
            {
                var post = scene.CreateNode("Post", rail);
                post.LocalPosition = new Vector3(end * RailLength, 0f, 0f);
                var postRenderer = post.AddComponent<MeshRenderer>();
                postRenderer.Mesh = postMesh;
                postRenderer.SharedMaterial = railMaterial;
                postRenderer.CastShadows = false;
            }
            var marker = scene.CreateNode("Marker", rail);
            var start = new Vector3(-0.5f * RailLength, 0f, -0.02f);
            marker.LocalPosition = start;
            var markerRenderer = marker.AddComponent<MeshRenderer>();
            markerRenderer.Mesh = kit.Marker;
            markerRenderer.SharedMaterial = kit.Materials[i % kit.Materials.Length];
            Tween.Sequence(scene)
                .AppendInterval(0.4f)
                .Append(marker.TweenLocalMove(start + new Vector3(RailLength, 0f, 0f), 1.6f).SetEase(Curves[i]))
                .AppendInterval(0.8f)
                .SetLoops(-1);

            var labelNode = scene.CreateNode("Name", strip);
            labelNode.LocalPosition = new Vector3(railX - RailLength * 0.5f - 1.05f, -i * RailPitch, -0.05f);
            labelNode.Rotation = Euler.FromEulerDegrees(CameraPitch, 0f, 0f);
            var label = labelNode.AddComponent<TextLabel>();
            label.Text = Curves[i].ToString();
            label.FontSize = 0.28f;
            label.Color = Ink;
        }
    }

    /// <summary>Shared meshes and materials, and the builders of labelled objects.</summary>
    private sealed class Kit
    {
        public Kit(Scene scene)
        {
            Scene = scene;
            Materials = new Material[Palette.Length];
            for (var i = 0; i < Palette.Length; i++)
                Materials[i] = new Material("tween" + i, Palette[i]) { Glossiness = 0.7f, Outline = true, OutlineWidth = 0.03f };
        }

        public Scene Scene { get; }

        public Material[] Materials { get; }

        public Mesh Tile { get; } = RoundedBoxMesh.Create(new Vector3(TileWidth, TileHeight, TileDepth), 0.06f);

        public Material TileMaterial { get; } = new("tile", new Color4(0.95f, 0.96f, 0.99f)) { Glossiness = 0.15f, Outline = true, OutlineWidth = 0.03f, OutlineColor = new Color4(0.55f, 0.66f, 0.8f) };

        public Mesh Cube { get; } = RoundedBoxMesh.Create(new Vector3(ObjectSize), 0.07f);

        public Mesh Ball { get; } = MeshPrimitives.Sphere(ObjectSize * 0.5f, 24, 14);

        public Mesh Marker { get; } = MeshPrimitives.Sphere(0.13f, 18, 10);

        public Mesh Table { get; } = MeshPrimitives.Cylinder(1.05f, 0.08f, 40, "table");

        public Material TableMaterial { get; } = new("table", new Color4(0.78f, 0.85f, 0.95f)) { Glossiness = 0.3f, Outline = true, OutlineWidth = 0.02f, OutlineColor = new Color4(0.55f, 0.66f, 0.8f) };

        public Mesh Stripe { get; } = MeshPrimitives.Box(new Vector3(2f, 0.01f, 0.12f), "stripe");

        public Material StripeMaterial { get; } = new("stripe", new Color4(0.55f, 0.66f, 0.85f)) { Glossiness = 0.2f };

        private Mesh ArrowShaft { get; } = MeshPrimitives.Box(new Vector3(0.18f, 0.18f, 0.8f), "shaft");

        private Mesh ArrowHead { get; } = MeshPrimitives.Box(new Vector3(0.32f, 0.18f, 0.32f), "head");

        private Mesh Dot { get; } = MeshPrimitives.Box(new Vector3(0.03f, 0.16f, 0.16f), "dot");

        private Material DotMaterial { get; } = new("dot", Color4.White) { Glossiness = 0.4f };

        /// <summary>An outlined object under <paramref name="parent"/> in colour <paramref name="colour"/> of the palette.</summary>
        public Node Object(Node parent, string name, Mesh mesh, int colour, Vector3 localPosition)
        {
            var node = Scene.CreateNode(name, parent);
            node.LocalPosition = localPosition;
            var renderer = node.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = Materials[colour % Materials.Length];
            return node;
        }

        /// <summary>A white dot high on the box's +x face (the face the camera sees in the somersault), so its turns can be followed.</summary>
        public void Mark(Node box)
        {
            var dot = Scene.CreateNode("Dot", box);
            dot.LocalPosition = new Vector3(ObjectSize * 0.5f + 0.01f, 0.12f, 0f);
            var renderer = dot.AddComponent<MeshRenderer>();
            renderer.Mesh = Dot;
            renderer.SharedMaterial = DotMaterial;
            renderer.CastShadows = false;
        }

        /// <summary>An arrow pointing along its node's forward (+z).</summary>
        public Node Arrow(Node parent, Vector3 localPosition)
        {
            var arrow = Scene.CreateNode("Arrow", parent);
            arrow.LocalPosition = localPosition;
            Object(arrow, "Shaft", ArrowShaft, 5, new Vector3(0f, 0f, -0.2f));
            var head = Object(arrow, "Head", ArrowHead, 6, new Vector3(0f, 0f, 0.3f));
            head.LocalRotation = Euler.FromEulerDegrees(0f, 45f, 0f);
            return arrow;
        }

        /// <summary>The cell's name and ease in two lines before the tile's front edge, tilted to face the camera.</summary>
        public void Label(Node cell, string name, string ease)
        {
            var node = Scene.CreateNode("Label", cell);
            node.LocalPosition = new Vector3(0f, -TileHeight - 0.38f, -TileDepth * 0.5f);
            node.Rotation = Euler.FromEulerDegrees(CameraPitch, 0f, 0f);
            var label = node.AddComponent<TextLabel>();
            label.Text = name + "\n" + ease;
            label.FontSize = 0.24f;
            label.Color = Ink;
        }
    }

    /// <summary>Turns its node about the vertical axis at a steady rate.</summary>
    private sealed class Turner : Component
    {
        public float DegreesPerSecond { get; set; } = 30f;

        protected override void Update() =>
            Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathF.PI / 180f * Clock.Time);
    }

    /// <summary>Gives its node's renderer the next material of a list; a sequence calls it back.</summary>
    private sealed class Recolourer : Component
    {
        // One single-slot array per material, made once, so a change of colour allocates nothing.
        private Material[][] _slots = Array.Empty<Material[]>();
        private int _index;

        public void SetMaterials(Material[] materials)
        {
            _slots = new Material[materials.Length][];
            for (var i = 0; i < materials.Length; i++)
                _slots[i] = new[] { materials[i] };
        }

        public void Next()
        {
            if (_slots.Length == 0)
                return;
            _index = (_index + 1) % _slots.Length;
            Node.GetComponent<MeshRenderer>()!.SharedMaterials = _slots[_index];
        }
    }

    /// <summary>
    /// Lights one lamp and darkens the others, then schedules itself again with a delayed call: one small
    /// delayed call per swap, never one per frame.
    /// </summary>
    private sealed class Blinker : Component
    {
        private Material[] _on = Array.Empty<Material>();
        private Material[] _off = Array.Empty<Material>();
        private Action? _swap;
        private int _lit;

        public MeshRenderer[] Lamps { get; set; } = Array.Empty<MeshRenderer>();

        /// <summary>Seconds between swaps.</summary>
        public float Seconds { get; set; } = 1f;

        public void SetMaterials(Material on, Material off)
        {
            _on = new[] { on };
            _off = new[] { off };
        }

        protected override void Start()
        {
            _swap = Swap;
            Swap();
        }

        private void Swap()
        {
            for (var i = 0; i < Lamps.Length; i++)
                Lamps[i].SharedMaterials = i == _lit ? _on : _off;
            _lit = (_lit + 1) % Math.Max(1, Lamps.Length);
            Tween.DelayedCall(Scene, Seconds, _swap!).SetLink(Node);
        }
    }
}
