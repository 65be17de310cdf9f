using System.Globalization;
using System.Runtime.CompilerServices;
using RunningSum.Game.Play.Autoplay;
using RunningSum.Game.Tests.Flow.Replay;

namespace RunningSum.Game.Tests.Flow;

public class ReplayTests
{
    /// <summary>A road that jogs right at z = 14: an unsteered runner drops, a steered one reaches the goal.</summary>
    private static readonly LevelFixture Jog = new(StartNumber: 30, Speed: 0.15f, GoalDistance: 30f, RoadWidth: 3f, RoadEnd: 14f,
        Nodes: "{\"piece\":\"ground\",\"name\":\"Jog\",\"position\":[2,0,36.5],\"scale\":[2.4,0.5,47]}");

    /// <summary>The final state of the fixture trace replayed on <see cref="Jog"/>, as <see cref="Play"/> writes it.</summary>
    private const string PinnedState = "completed, cause none, number 30, panels 2, frames 336, runner Stop at (0.3373, 0.0000, 36.3000)";

    [Fact]
    public void ABotRunReplayedFromItsTraceEndsInTheSameState()
    {
        var (recorded, trace) = Play(s =>
        {
            var injector = new PointerInjector(s.Host.Scene);
            var node = s.Host.Scene.CreateNode("Bot");
            node.AddComponent<PlanPilot>().Setup(s.Manager, injector);
            var recorder = node.AddComponent<InputRecorder>();
            recorder.Setup(injector, 0, 0);
            return () => recorder.Trace;
        });
        Assert.NotEmpty(trace!.events);
        var json = System.Text.Json.JsonSerializer.Serialize(trace);
        var (replayed, _) = Play(s => Replay(s, InjectedInputTrace.Parse(json, "memory")!));
        Assert.Equal(recorded, replayed);
    }

    [Fact]
    public void TheFixtureTraceReplaysToThePinnedFinalState()
    {
        var trace = InjectedInputTrace.Load(FixturePath("jog-trace.json"))!;
        var (state, _) = Play(s => Replay(s, trace));
        Assert.True(PinnedState == state, "final state\n  now:    " + state + "\n  pinned: " + PinnedState);
    }

    private static Func<InjectedInputTrace?> Replay(FlowScenario s, InjectedInputTrace trace)
    {
        var replayer = s.Host.Scene.CreateNode("Replay").AddComponent<InputReplayer>();
        replayer.Setup(trace, new PointerInjector(s.Host.Scene));
        return () => null;
    }

    /// <summary>Plays the first attempt of <see cref="Jog"/> with the given input source; returns its final state as text.</summary>
    private static (string State, InjectedInputTrace? Trace) Play(Func<FlowScenario, Func<InjectedInputTrace?>> input)
    {
        using var s = FlowScenario.Create([Jog]);
        var trace = input(s);
        s.RunUntil(() => s.History.LevelEnds > 0, 3000);
        var p = s.Player;
        var position = p.Node.Position;
        var record = s.History.Levels[0];
        // Positions to a ten-thousandth of a unit: fine enough to tell a different path, readable when it differs.
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{record.Outcome}, cause {record.Cause ?? "none"}, number {record.FinalNumber}, panels {record.PanelsBroken}, frames {record.Frames}, " +
            $"runner {p.CurrentState} at ({position.X:F4}, {position.Y:F4}, {position.Z:F4})");
        return (text, trace());
    }

    /// <summary>A file of this folder's fixtures, found beside this source file.</summary>
    private static string FixturePath(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);
}
