using RunningSum.Engine.Content;
using RunningSum.Engine.Hosting;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Storage;
using RunningSum.Game.Play.Autoplay;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Templates;

namespace RunningSum.Tools.LevelCheck;

/// <summary>
/// Plays one level of a table in the real game scene, headless: the game's own manager prepares the entry,
/// and either the game's bot steers (the planner behind <c>--autoplay</c>) or nobody does. The first end of
/// the level is the result.
/// </summary>
public static class GamePlayback
{
    /// <summary>Key of the level index in the key-value store.</summary>
    private const string LevelIndexKey = "Name_LevelIndex";

    /// <summary>Frames allowed before a level counts as never ending (two simulated minutes).</summary>
    private const int FrameLimit = 60 * 120;

    /// <summary>Plays entry <paramref name="entry"/> of <paramref name="tableName"/>.</summary>
    /// <param name="resources">The content root holding the table and its templates.</param>
    /// <param name="pieces">The piece set the templates name.</param>
    /// <param name="steer">Whether the game's bot steers; false drives straight ahead.</param>
    public static PlaybackResult Play(ResourceLoader resources, PieceRegistry pieces, string tableName, int entry, bool steer)
    {
        var scene = new Scene();
        scene.Screen.Headless = true;
        var statistics = new LevelHistory();
        scene.Services.Add(new RunStatistics());
        scene.Services.Add(statistics);
        scene.Services.Add(resources);
        scene.Services.Add(pieces);
        var store = new KeyValueStore(Path.Combine(Path.GetTempPath(), "levelcheck-" + Guid.NewGuid().ToString("N") + ".json"));
        store.SetInt(LevelIndexKey, entry);
        scene.Services.Add(store);

        var inputNode = scene.CreateNode("Input");
        inputNode.SetActive(false);
        var handles = GameSceneBuilder.Build(scene, tableName, pieces, withSound: false);
        if (steer)
        {
            // One level a run: the bot has no next level to plan.
            var pilot = inputNode.AddComponent<PlanPilot>();
            pilot.PlansNextLevel = false;
            pilot.Setup(handles.Manager, new PointerInjector(scene));
        }
        inputNode.SetActive(true);

        var host = new HeadlessHost(scene);
        var frames = host.RunUntil(() => statistics.LevelEnds > 0, FrameLimit);
        if (statistics.LevelEnds == 0)
            return new PlaybackResult("timeout", null, handles.Manager.CurrentLevel?.Player?.CurrentNumber ?? 0, 0, scene.Clock.Time, frames);
        var record = statistics.Levels[0];
        return new PlaybackResult(record.Outcome, record.Cause, record.FinalNumber, record.PanelsBroken, (float)record.Duration, frames);
    }
}

/// <summary>How one played level ended in the game.</summary>
/// <param name="Outcome">"completed", "failed" or "timeout".</param>
/// <param name="Cause">For a failure, "broken" or "dropped".</param>
/// <param name="FinalNumber">The runner's number at the end.</param>
/// <param name="PanelsBroken">Goal panels broken.</param>
/// <param name="Seconds">Game seconds from the start of play to the level's end.</param>
/// <param name="Frames">Frames the scene ran, start-up included.</param>
public sealed record PlaybackResult(string Outcome, string? Cause, int FinalNumber, int PanelsBroken, float Seconds, int Frames)
{
    public bool Completed => Outcome == "completed";
}
