using RunningSum.Engine.Logging;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Numbers;

namespace RunningSum.Game.Tests.Numbers;

/// <summary>Shared builders of the number-model tests: a small digit asset with telling widths, and rows built on it.</summary>
internal static class NumberFixture
{
    /// <summary>
    /// Ten empty meshes and widths that tell the digits apart: most are 0.15 to either side; 1 is narrow and
    /// off-centre (0.08 left, 0.04 right); 7 narrows downward and 4 is widest in the middle, so a 7 beside
    /// a 4 is spaced by their middle band, not their outer boxes.
    /// </summary>
    public static NumberData CreateData()
    {
        var meshes = new Mesh[10];
        var widths = new NumberWidth[10];
        for (var v = 0; v < 10; v++)
        {
            meshes[v] = new Mesh("D" + v);
            widths[v] = new NumberWidth(0.15f, 0.15f, 0.15f, 0.15f, 0.15f, 0.15f);
        }
        widths[1] = new NumberWidth(0.08f, 0.04f, 0.08f, 0.04f, 0.08f, 0.04f);
        widths[7] = new NumberWidth(0.15f, 0.15f, 0.05f, 0.12f, 0f, 0.08f);
        widths[4] = new NumberWidth(0.1f, 0.1f, 0.15f, 0.15f, 0.05f, 0.12f);
        return new NumberData(meshes, widths);
    }

    /// <summary>A row of <paramref name="slots"/> slots on a fresh root node, built on <see cref="CreateData"/>.</summary>
    public static NumberSetter BuildRow(int slots = 7, Scene? scene = null, NumberData? data = null)
    {
        scene ??= new Scene();
        var root = scene.CreateNode("Owner");
        return NumberRowBuilder.Build(root, slots, NumberMaterials.CreateEnemy(), data ?? CreateData());
    }

    /// <summary>The value of the digit model a slot shows (fixture meshes are named "D{value}").</summary>
    public static int ShownValue(MeshRenderer slot) => slot.Mesh!.Name[1] - '0';

    /// <summary>
    /// The error texts logged while <paramref name="action"/> runs. The log is process-wide and tests run in
    /// parallel, so entries queued from other threads are flushed before the handler leaves.
    /// </summary>
    public static List<string> ErrorsDuring(Action action)
    {
        var errors = new List<string>();
        LogHandler handler = (text, _, level) =>
        {
            if (level == LogLevel.Error)
                lock (errors) errors.Add(text);
        };
        Log.BindMainThread();
        Log.MessageReceived += handler;
        try
        {
            action();
        }
        finally
        {
            Log.FlushPending();
            Log.MessageReceived -= handler;
        }
        return errors;
    }
}
