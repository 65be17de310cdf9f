using System.Numerics;
using RunningSum.Engine.Content;
using RunningSum.Engine.Hosting;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Storage;
using RunningSum.Game.Play.Autoplay;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.Play.Runner;
using RunningSum.Game.Play.Templates;

namespace RunningSum.Game.Tests.Autoplay;

/// <summary>How a run of a level ended: the outcome, the runner's number and the goal panels broken.</summary>
internal readonly record struct RunEnd(RunOutcome Outcome, int Number, int Panels)
{
    public override string ToString() => Outcome + ", number " + Number + ", panels " + Panels;
}

/// <summary>
/// Plays a <see cref="RandomCourse"/> twice from its template text: in the game scene, headless, and in the
/// planner's model. Both get the same drags, chosen by the runner's distance along the road, through the
/// game's own steering law.
/// </summary>
internal static class CourseRun
{
    private const string TableName = "Agreement";

    /// <summary>Frames allowed before the game's run counts as never ending.</summary>
    private const int FrameLimit = 60 * 60;

    /// <summary>The game's run; <paramref name="screenWidth"/> receives the screen width the drags were measured on.</summary>
    public static RunEnd InGame(RandomCourse course, out float screenWidth)
    {
        var root = Path.Combine(Path.GetTempPath(), "agreement-" + Guid.NewGuid().ToString("N"));
        HeadlessHost? host = null;
        Directory.CreateDirectory(Path.Combine(root, "LevelTables"));
        Directory.CreateDirectory(Path.Combine(root, "Levels"));
        try
        {
            File.WriteAllText(Path.Combine(root, "LevelTables", TableName + ".json"),
                "{\"_levelMetaDataList\":[{\"loadPath\":\"Levels/Level\",\"guid\":\"agreement\"}]}");
            File.WriteAllText(Path.Combine(root, "Levels", "Level.json"), course.Json());
            host = new HeadlessHost();
            var scene = host.Scene;
            scene.Services.Add(new ResourceLoader(root));
            scene.Services.Add(new KeyValueStore(Path.Combine(root, "prefs.json")));
            scene.Services.Add(NumberData.CreateFallback());
            var handles = GameSceneBuilder.Build(scene, TableName, withSound: false);
            scene.CreateNode("Finger").AddComponent(new Finger(handles.Manager, course));
            screenWidth = scene.Screen.Width;
            for (var frame = 0; frame < FrameLimit; frame++)
            {
                host.Step();
                if (handles.Manager.CurrentLevel?.Player is { } player && End(player.CurrentState) is { } outcome)
                    return new RunEnd(outcome, player.CurrentNumber, handles.Manager.Goal?.BrokenCount ?? 0);
            }
            return new RunEnd(RunOutcome.TimedOut, handles.Manager.CurrentLevel?.Player?.CurrentNumber ?? 0, 0);
        }
        finally
        {
            // The scene's services hold on to the process's log until they are destroyed; a scene left standing
            // would keep its whole level alive for the rest of the test run.
            host?.Scene.Clear();
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }

    /// <summary>The model's run of the same template, on a screen <paramref name="screenWidth"/> pixels wide.</summary>
    public static RunEnd InModel(RandomCourse course, float screenWidth)
    {
        var document = LevelTemplateReader.Read(course.Json(), "Levels/Level", PieceRegistry.CreateDefault())
            ?? throw new InvalidOperationException("the course does not read: " + course);
        var model = CourseModelBuilder.FromDocument(document, NumberFootprint.From(NumberData.CreateFallback()), GoalLayout.Game);
        var sim = new RunnerSimulation(model);
        while (sim.Outcome == RunOutcome.Running)
        {
            // The game's finger drags after a frame's physics step, which is before the next one.
            var pixels = course.PixelsAt(sim.Z);
            if (pixels != 0)
                sim.Drag(pixels, screenWidth);
            sim.Step();
        }
        return new RunEnd(sim.Outcome, sim.Number, sim.PanelsBroken);
    }

    private static RunOutcome? End(Player.State state) => state switch
    {
        Player.State.Stop => RunOutcome.Completed,
        Player.State.Broken => RunOutcome.Broken,
        Player.State.Dropped => RunOutcome.Dropped,
        _ => null,
    };

    /// <summary>Drags the runner of the current level as the course says, once per frame after the physics step.</summary>
    private sealed class Finger(Manager manager, RandomCourse course) : Component
    {
        protected override void Update()
        {
            var level = manager.CurrentLevel;
            if (level?.Player is not { CurrentState: Player.State.Moving or Player.State.Jumping } player)
                return;
            var pixels = course.PixelsAt(player.Node.Position.Z - level.Node.Position.Z);
            if (pixels != 0)
                player.Move(new Vector2(pixels, 0f));
        }
    }
}
