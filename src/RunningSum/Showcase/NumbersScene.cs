using System.Numerics;
using RunningSum.Engine.Physics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Numbers;

namespace RunningSum.Showcase;

/// <summary>
/// Number models (--scene numbers). Shows, at the front, a road with an edge: a runner's 4711 whose ones
/// digit hangs over the edge and sags, and past the edge a 25 that lost the ground with both digits and
/// dropped into loose bodies. Behind it, line pairs of the digits 0 to 9 and the numbers 7, 10, 99, 100,
/// 1000, 4711 and 1234567 in every material, from the front: the runner's white-blue, ordinary blue with
/// and without outline, dangerous red with and without outline, special gold.
/// </summary>
public static class NumbersScene
{
    /// <summary>Width of the area the number grid fills, in world units.</summary>
    private const float GridWidth = 5.1f;

    private const float GridScale = 0.55f;

    /// <summary>Where the grid's first line stands; the grid runs back from there.</summary>
    private const float GridFrontZ = 2.6f;

    private const float RoadEdgeX = 0.3f;

    private static readonly int[] MultiDigitNumbers = { 7, 10, 99, 100, 1000, 4711, 1234567 };

    public static void Build(Scene scene, ProgramContext context)
    {
        var data = NumberData.Get(scene);
        AddCameraAndLight(scene);

        var runner = NumberMaterials.CreateRunner();
        var enemy = NumberMaterials.CreateEnemy();
        var rows = new (Material Material, NumberMaterials Set, bool Danger, bool Special, bool Outline)[]
        {
            (runner.Positive, runner, false, false, true),
            (enemy.Positive, enemy, false, false, true),
            (enemy.PositiveNoOutline, enemy, false, false, false),
            (enemy.Negative, enemy, true, false, true),
            (enemy.NegativeNoOutline, enemy, true, false, false),
            (enemy.Special, enemy, false, true, true),
        };

        var grid = scene.CreateNode("Grid");
        var z = GridFrontZ;
        var digits = new List<int> { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };
        var multiDigit = new List<int>(MultiDigitNumbers);
        foreach (var row in rows)
        {
            z = FlowRow(grid, data, row.Set, digits, row.Danger, row.Special, row.Outline, z);
            z = FlowRow(grid, data, row.Set, multiDigit, row.Danger, row.Special, row.Outline, z) + 0.25f;
        }

        var boardFront = GridFrontZ - 0.4f;
        var boardBack = z + 0.3f;
        AddBox(scene, "Board", new Vector3(0f, -0.1f, (boardFront + boardBack) * 0.5f), new Vector3(6.4f, 0.2f, boardBack - boardFront), new Color4(0.78f, 0.84f, 0.92f), solid: false);
        BuildEdgeDemo(scene, data, runner);
    }

    private static void AddCameraAndLight(Scene scene)
    {
        var camera = scene.CreateNode("Camera");
        // From far away through a narrow lens, so the front and back lines look alike in size.
        var target = new Vector3(0f, 0f, 4.6f);
        camera.Position = target + new Vector3(0f, 12.7f, -12.7f);
        camera.LookAt(target);
        camera.AddComponent<Camera>().FieldOfView = 32f;

        var sun = scene.CreateNode("Sun");
        sun.LocalEulerAngles = new Vector3(55f, -25f, 0f);
        sun.AddComponent<DirectionalLight>();
    }

    /// <summary>Lays numbers out left to right from <paramref name="z"/> back, wrapping at the grid's width; returns the z of the next free line.</summary>
    private static float FlowRow(Node grid, NumberData data, NumberMaterials materials, List<int> numbers, bool danger, bool special, bool outline, float z)
    {
        const float spacing = 0.2f;
        const float lineStep = 0.5f;
        var line = new List<(NumberSetter Setter, float Width)>();
        var lineWidth = 0f;
        foreach (var number in numbers)
        {
            var owner = grid.Scene.CreateNode("Number " + number, grid);
            var setter = NumberRowBuilder.Build(owner, 7, materials, data, withCollider: false);
            setter.Init(number, number, 1, GridScale, GridScale, 0f, outline);
            setter.UpdateNumber(number, danger, special, outline);
            var width = setter.ModelWidth * setter.CurrentScale;
            if (line.Count > 0 && lineWidth + spacing + width > GridWidth)
            {
                PlaceLine(line, lineWidth, z);
                z += lineStep;
                line.Clear();
                lineWidth = 0f;
            }
            lineWidth += (line.Count > 0 ? spacing : 0f) + width;
            line.Add((setter, width));
        }
        PlaceLine(line, lineWidth, z);
        return z + lineStep;

        static void PlaceLine(List<(NumberSetter Setter, float Width)> line, float lineWidth, float z)
        {
            var x = -lineWidth * 0.5f;
            foreach (var (setter, width) in line)
            {
                setter.Node.Parent!.LocalPosition = new Vector3(x + width * 0.5f, 0f, z);
                x += width + spacing;
            }
        }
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
