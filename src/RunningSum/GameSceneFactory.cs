using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Flow;
using RunningSum.Game.Flow.Autoplay;

namespace RunningSum;

/// <summary>
/// The composition root of the game scene: the scene itself (services, camera rig, light, goal, level
/// root, interface and manager, see <see cref="GameSceneBuilder"/>), then what the command line adds: the
/// bot (--autoplay), the recorder (--record) and the replay (--replay).
/// </summary>
public static class GameSceneFactory
{
    /// <summary>Key of the level index in the key-value store.</summary>
    private const string LevelIndexKey = "Name_LevelIndex";

    public static void Build(Scene scene, ProgramContext context)
    {
        var options = context.Options;
        var injector = new PointerInjector(scene);

        // Input nodes come first so that they act before the game's components in every frame.
        var inputNode = scene.CreateNode("Input");
        inputNode.SetActive(false);
        InputReplayer? replayer = null;
        if (options.Replay is { } replayPath)
        {
            var trace = InputTrace.Load(replayPath);
            if (trace is not null)
            {
                if (trace.seed != options.Seed)
                    Log.Warning("The trace " + replayPath + " was recorded with seed " + trace.seed + ", this run uses " + options.Seed);
                // A replay begins where the recording began.
                context.Store.SetInt(LevelIndexKey, trace.startLevelIndex);
                replayer = inputNode.AddComponent<InputReplayer>();
                replayer.Setup(trace, injector);
            }
        }
        InputRecorder? recorder = null;
        if (options.Record is { } recordPath)
        {
            recorder = inputNode.AddComponent<InputRecorder>();
            recorder.Setup(injector, options.Seed, context.Store.GetInt(LevelIndexKey, 0));
            AppDomain.CurrentDomain.ProcessExit += (_, _) => recorder.Trace.Save(recordPath);
        }

        var handles = GameSceneBuilder.Build(scene);

        if (options.Autoplay && replayer is null)
        {
            var pilot = inputNode.AddComponent<AutoPilot>();
            pilot.Setup(handles.Manager, injector);
        }
        inputNode.SetActive(true);
    }
}
