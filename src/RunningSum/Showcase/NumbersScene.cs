using System.Numerics;
using RunningSum.Engine.Physics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Numbers;

namespace RunningSum.Showcase;

/// <summary>
/// Number models (--scene numbers). Shows, at the front, a road with an edge: a runner's 4711 whose ones
/// digit hangs over the edge and sags, and past the edge a 25 that lost the ground with both digits and
/// dropped into loose bodies (the 4711 also shows how a row spaces its digits). Behind it, on a board,
/// from the front: the digits 0 to 9 in the runner's white-blue; ordinary blue and dangerous red, each with
/// its outline and beside it without; special gold.
/// </summary>
/// <remarks>
/// Digit models are dense, and llvmpipe shades vertices on the drawing thread, once per pass: each digit
/// costs its vertices again for the outline and the shadow. So the board keeps to 20 digits and casts
/// no shadows (the edge demo does): the scene draws about as many digit passes as a level in play.
/// </remarks>
public static class NumbersScene
{
    private const float GridScale = 0.85f;

    /// <summary>Where the grid's first line stands; the grid runs back from there.</summary>
    private const float GridFrontZ = 3.1f;

    /// <summary>Distance between neighbouring lines, world units: seen from the camera's 45°, a line's digits end well before the next line's begin.</summary>
    private const float LineStep = 1.05f;

    /// <summary>Space between neighbouring numbers of a line, world units; wider between the two halves of a pair.</summary>
    private const float Spacing = 0.18f;

    private const float RoadEdgeX = 0.3f;

    /// <summary>The looks a number of the board can take.</summary>
    private enum Look { Runner, Blue, BluePlain, Red, RedPlain, Gold }

    /// <summary>The board's lines, from the front: each number with its look.</summary>
    private static readonly (int Number, Look Look)[][] Lines =
    {
        new[] { (0, Look.Runner), (1, Look.Runner), (2, Look.Runner), (3, Look.Runner), (4, Look.Runner), (5, Look.Runner), (6, Look.Runner), (7, Look.Runner), (8, Look.Runner), (9, Look.Runner) },
        new[] { (12, Look.Blue), (12, Look.BluePlain) },
        new[] { (34, Look.Red), (34, Look.RedPlain) },
        new[] { (56, Look.Gold) },
    };

    public static void Build(Scene scene, ProgramContext context)
    {
        var data = NumberData.Get(scene);
        AddCameraAndLight(scene);

        var runner = NumberMaterials.CreateRunner();
        var enemy = NumberMaterials.CreateEnemy();
        var grid = scene.CreateNode("Grid");
        var z = GridFrontZ;
        foreach (var line in Lines)
        {
            PlaceLine(grid, data, runner, enemy, line, z);
            z += LineStep;
        }

        var boardFront = GridFrontZ - 0.5f;
        var boardBack = z - LineStep + 0.5f;
        AddBox(scene, "Board", new Vector3(0f, -0.1f, (boardFront + boardBack) * 0.5f), new Vector3(6.4f, 0.2f, boardBack - boardFront), new Color4(0.7f, 0.77f, 0.88f), solid: false);
        BuildEdgeDemo(scene, data, runner);
        ShowcaseTitle.Build(scene, "Numbers");
    }

    private static void AddCameraAndLight(Scene scene)
    {
        var camera = scene.CreateNode("Camera");
        // From far away through a narrow lens, so the front and back lines look alike in size.
        var target = new Vector3(0f, 0f, 3.2f);
        camera.Position = target + new Vector3(0f, 13.6f, -13.6f);
        camera.LookAt(target);
        camera.AddComponent<Camera>().FieldOfView = 29f;

        // The game's sun: high behind the camera, so a number's shadow falls behind it and never beside it.
        var sun = scene.CreateNode("Sun");
        sun.LocalEulerAngles = new Vector3(RunningSum.Game.Play.Flow.GameSceneBuilder.LightPitch, RunningSum.Game.Play.Flow.GameSceneBuilder.LightYaw, 0f);
        sun.AddComponent<DirectionalLight>().Intensity = 0.74f;
    }

    /// <summary>Lays one line of numbers out left to right at <paramref name="z"/>, centred; the chart's digits cast no shadows.</summary>
    private static void PlaceLine(Node grid, NumberData data, NumberMaterials runner, NumberMaterials enemy, (int Number, Look Look)[] line, float z)
    {
        var setters = new NumberSetter[line.Length];
        var widths = new float[line.Length];
        var total = 0f;
        for (var i = 0; i < line.Length; i++)
        {
            var (number, look) = line[i];
            var owner = grid.Scene.CreateNode("Number " + number + " " + look, grid);
            var outline = look is not (Look.BluePlain or Look.RedPlain);
            var setter = NumberRowBuilder.Build(owner, 7, look == Look.Runner ? runner : enemy, data, withCollider: false);
            setter.Init(number, number, 1, GridScale, GridScale, 0f, outline);
            setter.UpdateNumber(number, look is Look.Red or Look.RedPlain, look == Look.Gold, outline);
            for (var s = 0; s < setter.SlotCount; s++)
                setter.GetSlot(s).CastShadows = false;
            setters[i] = setter;
            widths[i] = setter.ModelWidth * setter.CurrentScale;
            total += widths[i] + (i > 0 ? Gap(line, i) : 0f);
        }
        var x = -total * 0.5f;
        for (var i = 0; i < line.Length; i++)
        {
            if (i > 0)
                x += Gap(line, i);
            setters[i].Node.Parent!.LocalPosition = new Vector3(x + widths[i] * 0.5f, 0f, z);
            x += widths[i];
        }

        // A pair (the same number with and without outline) stands further apart than a line of digits.
        static float Gap((int Number, Look Look)[] line, int i) => line[i].Number == line[i - 1].Number ? Spacing * 4f : Spacing;
    }

    /// <summary>A road with an edge: one number hangs over it, one has fallen past it.</summary>
    private static void BuildEdgeDemo(Scene scene, NumberData data, NumberMaterials materials)
    {
        const float roadLeft = -3.2f;
        AddBox(scene, "Road", new Vector3((roadLeft + RoadEdgeX) * 0.5f, -0.25f, 0.3f), new Vector3(RoadEdgeX - roadLeft, 0.5f, 3.4f), new Color4(0.97f, 0.97f, 0.95f), solid: true);
        // Out of the probes' reach, so it only catches the fallen digits.
        var catcher = AddBox(scene, "Catcher", new Vector3(1.9f, -1.6f, 1.4f), new Vector3(2.6f, 0.2f, 5f), new Color4(0.7f, 0.8f, 0.9f), solid: true);
        catcher.Layer = PhysicsLayers.IgnoreRaycast;

        var hanging = AddRunner(scene, data, materials, "Hanging 4711", 4711, Vector3.Zero, moving: false);
        // Slide the number until only its ones digit is past the edge, by more than its probe's radius.
        var onesX = hanging.GetSlot(0).Node.LocalPosition.X * hanging.CurrentScale;
        hanging.Node.Parent!.Position = new Vector3(RoadEdgeX + 0.25f - onesX, 0f, 0f);

        AddRunner(scene, data, materials, "Dropped 25", 25, new Vector3(1.5f, 0f, 0.6f), moving: true);
    }

    private static NumberSetter AddRunner(Scene scene, NumberData data, NumberMaterials materials, string name, int number, Vector3 position, bool moving)
    {
        var root = scene.CreateNode(name);
        root.Position = position;
        var setter = NumberRowBuilder.Build(root, 7, materials, data);
        // The probes must not meet the runner's own box.
        setter.BoxCollider!.IsTrigger = true;
        setter.Init(number, number, 1000, 1f, 1f, 0f, true);
        var floats = NumberRowBuilder.AddDropElements(root, setter);
        var runner = root.AddComponent<StandInRunner>();
        runner.Moving = moving;
        floats.Init(runner, number, setter.CurrentScale);
        return setter;
    }

    private static Node AddBox(Scene scene, string name, Vector3 centre, Vector3 size, Color4 color, bool solid)
    {
        var node = scene.CreateNode(name);
        node.Position = centre;
        node.LocalScale = size;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Mesh = UnitCube.Mesh;
        renderer.SharedMaterial = new Material(name, color) { Glossiness = 0.1f };
        if (solid)
            node.AddComponent<BoxCollider>();
        return node;
    }

    /// <summary>A runner that only stands there: the numbers' drop checks see it moving (or not) and fall on their own.</summary>
    private sealed class StandInRunner : Component, IDroppable
    {
        public bool Moving { get; set; }

        public bool IsMoving => Moving;

        public bool IsJumping => false;

        public Node RootNode => Node;

        public Vector3 Drop()
        {
            Moving = false;
            return new Vector3(0f, 0f, 1.2f);
        }
    }

    /// <summary>A unit cube centred on the origin with outward faces.</summary>
    private static class UnitCube
    {
        public static readonly Mesh Mesh = Build();

        private static Mesh Build()
        {
            var vertices = new List<Vector3>();
            var normals = new List<Vector3>();
            var indices = new List<int>();
            void Face(Vector3 n, Vector3 u, Vector3 v)
            {
                var c = n * 0.5f;
                var start = vertices.Count;
                vertices.Add(c - u * 0.5f - v * 0.5f);
                vertices.Add(c + u * 0.5f - v * 0.5f);
                vertices.Add(c + u * 0.5f + v * 0.5f);
                vertices.Add(c - u * 0.5f + v * 0.5f);
                for (var i = 0; i < 4; i++)
                    normals.Add(n);
                indices.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
            }
            // u × v = n for each face, so triangles wind outward.
            Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
            Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
            Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
            Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
            Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
            Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
            var mesh = new Mesh("UnitCube");
            mesh.SetVertices(vertices.ToArray());
            mesh.SetNormals(normals.ToArray());
            mesh.SetUvs(new Vector2[vertices.Count]);
            mesh.SetTriangles(indices.ToArray());
            return mesh;
        }
    }
}
