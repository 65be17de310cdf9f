using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Autoplay;
using RunningSum.Game.Play.Flow;


namespace RunningSum;

/// <summary>
/// The composition root of the game scene: the scene itself (services, camera rig, light, goal, level
/// root, interface and manager, see <see cref="GameSceneBuilder"/>), then what the command line adds: the
/// bot (--autoplay), the starting level of a maker's jump (--level) and of a replayed run (--replay; the program feeds its input).
/// </summary>
public static class GameSceneFactory
{
    /// <summary>Key of the level index in the key-value store.</summary>
    public const string LevelIndexKey = "Name_LevelIndex";

    public static void Build(Scene scene, ProgramContext context)
    {
        var options = context.Options;
        var injector = new PointerInjector(scene);

        // Input nodes come first so that they act before the game's components in every frame.
        var inputNode = scene.CreateNode("Input");
        inputNode.SetActive(false);
        if (options.Level is { } level)
        {
            // A maker's jump: stored as the player's level, as the debug menu's jump does, so later runs go on from it.
            context.Store.SetInt(LevelIndexKey, level - 1);
            context.Store.Save();
        }
        if (context.Trace is { } trace)
        {
            // A replay begins at the level where the recording began.
            context.Store.SetInt(LevelIndexKey, trace.StartLevelIndex);
        }

        var platform = PlatformSetup.Install(scene, context);
        context.Uploader = UploadSetup.Start(context, platform);
        var handles = GameSceneBuilder.Build(scene, configureServices: system =>
        {
            foreach (var (prefix, value) in options.ForcedTestGroups)
                system.ForceTestGroup(prefix, value);
            PlatformSetup.Wire(scene, platform, system);
        }, icons: context.Icons?.GetAwaiter().GetResult());
        if (options.Cursor)
            FindRoot(scene, GameSceneBuilder.CursorNodeName)?.SetActive(true);

        if (options.Autoplay)
        {
            var pilot = inputNode.AddComponent<PlanPilot>();
            pilot.Setup(handles.Manager, injector);
            context.Pilot = pilot;
            if (options.Player is { } settings)
            {
                context.Player = PlayerModel.Parse(settings, options.Seed, out _);
                pilot.Style = context.Player;
            }
            // The bot also closes ads, the consent dialog and the store's rating dialog as a player would.
            inputNode.AddComponent<AdAutoCloser>().Setup(platform.Ads, () => platform.AdService?.emergencyNextButton, platform.Review.Dialog);
        }
        inputNode.SetActive(true);
    }

    private static Node? FindRoot(Scene scene, string name)
    {
        foreach (var root in scene.Roots)
        {
            if (root.Name == name)
                return root;
        }
        return null;
    }
}
