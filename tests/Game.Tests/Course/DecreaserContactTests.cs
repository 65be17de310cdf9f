/*
 * Drives a runner into decreaser boxes in small scripted levels and checks what the push does to
 * its number, display, speed and state. Each test writes its boxes as JSON pieces, steps the
 * scenario until the contact or the outcome, and then reads the live runner and box. The runner's
 * CurrentDecreaser marks a push in progress: it is set at the contact and null again once the box
 * is used up. Pieces and runner belong to the current level, so they have to be read before a
 * failure brings a fresh attempt.
 */
using RunningSum.Game.Play.Course;
using RunningSum.Game.Play.Runner;
using RunningSum.Game.Tests.Flow;
using static RunningSum.Game.Tests.Course.CourseScenario;

namespace RunningSum.Game.Tests.Course;

/// <summary>The runner pushing decreasers through: its number, its display, its speed and the outcome.</summary>
public class DecreaserContactTests
{
    /// <summary>
    /// The full push is length plus move distance, here 2 + 1 = 3 units, over which the box takes
    /// its 10.
    /// </summary>
    private const string Box = "\"_number\":10,\"_length\":2,\"_width\":1,\"_playerSpeed\":0.05,\"_moveDistance\":1";

    [Fact]
    public void WhileTheRunnerIsInsideTheLabelStandsClearAboveItsNumber()
    {
        using var game = Start(40, Piece("decreaser", 0f, 2f, Box));
        var box = game.Find<Decreaser>();
        var label = box.Text!.Node;
        // Read before the contact, because the push raises the label.
        var before = label.Position.Y;

        game.StepUntil(() => game.Player.CurrentDecreaser is not null, what: "the runner inside the box");
        game.Steps(3);

        // The runner's digits stand about one unit tall; the label's lower edge must clear them.
        var runnerTop = game.Player.Node.Position.Y + 1f;
        // The label's position is its centre, so half the font size below it is its lower edge.
        Assert.True(label.Position.Y - box.Text.FontSize * 0.5f > runnerTop, $"the label at {label.Position.Y:F2} covers the runner's number (top {runnerTop:F2})");
        Assert.True(before < runnerTop, "the label of an untouched box stands on its face, not above it");
        Assert.Equal(CourseMaterials.PushedLabelColor, box.Text.Color);
    }

    /// <summary>
    /// 20 outlasts the box and keeps 10; 4 is used up and the box stands with 6 left; 10 uses up
    /// both, so the runner breaks and the box is gone as well.
    /// </summary>
    [Theory]
    [InlineData(20, 10, false, false)]
    [InlineData(4, 0, true, true)]
    [InlineData(10, 0, true, false)]
    public void RunnerMeetsABoxOfTen(int start, int end, bool broken, bool boxStands)
    {
        using var game = Start(start, Piece("decreaser", 0f, 2f, Box));
        var box = game.Find<Decreaser>();

        // The number alone does not settle the outcome, so the wait also asks for a finished or
        // switched-off box or a broken runner.
        game.StepUntil(() => game.Player.CurrentNumber == end && (box.finished || !box.Node.ActiveSelf || game.Player.CurrentState == Player.State.Broken),
            what: "the push to end");
        game.Steps(2);

        Assert.Equal(end, game.Player.CurrentNumber);
        Assert.Equal(broken, game.Player.CurrentState == Player.State.Broken);
        Assert.Equal(boxStands, box.Node.ActiveSelf);
        if (broken)
        {
            game.StepUntil(() => game.FailureWait is not null, what: "the replay");
            // The tolerance of 0.02 s is a little over one frame of 1/60 s, as both times are
            // noted on whole frames.
            Assert.Equal(0.5f, game.FailureWait!.Value, 0.02f);
        }
        else
        {
            // A runner that survives must have let go of the box and be back at its ordinary speed
            // in place of the box's 0.05.
            Assert.Null(game.Player.CurrentDecreaser);
            Assert.Equal(game.Player.Speed, game.Player.CurrentSpeed);
        }
    }

    [Fact]
    public void NumberFallsEveryStepWhileTheDisplayFollowsAtMostEverySixHundredthsOfASecond()
    {
        // 300 over a push of 3 units is 100 per unit, enough for the whole number to fall on every
        // step.
        using var game = Start(1000, Piece("decreaser", 0f, 1f, "\"_number\":300,\"_length\":2,\"_width\":1,\"_playerSpeed\":0.05,\"_moveDistance\":1"));
        game.StepUntil(() => game.Player.CurrentDecreaser is not null, what: "the contact");
        var refreshes = new List<float>();
        // The number setter holds the number on display, which lags behind the runner's own number
        // during a push.
        var shown = game.Player.NumberSetter!.CurrentNumber;
        var number = game.Player.CurrentNumber;
        var pushedSteps = 0;
        while (game.Player.CurrentDecreaser is { } pushed && !pushed.finished && pushedSteps < 200)
        {
            game.Step();
            pushedSteps++;
            // The step on which the runner lets go of the box is left out, so neither its number
            // nor a display change on it is measured.
            if (game.Player.CurrentDecreaser is null)
                break;
            Assert.True(game.Player.CurrentNumber < number, "the number falls on every step of the push");
            number = game.Player.CurrentNumber;
            if (game.Player.NumberSetter.CurrentNumber != shown)
            {
                shown = game.Player.NumberSetter.CurrentNumber;
                refreshes.Add(game.Host.Scene.Clock.Time);
            }
        }

        Assert.Equal(700, game.Player.CurrentNumber);
        // Also makes sure that the loop below has gaps to check.
        Assert.True(refreshes.Count >= 5, "the display follows the push");
        for (var i = 1; i < refreshes.Count; i++)
        {
            var gap = refreshes[i] - refreshes[i - 1];
            // The display can change only on a frame, so a gap may run up to one frame past 0.06
            // s. At 1/60 s a frame, three frames (0.05 s) are too few and four (0.067 s) fit.
            Assert.InRange(gap, 0.06f - 1e-4f, 0.06f + 1f / 60f + 1e-4f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OfTwoUntouchedBoxesMetOnOneStepTheNearerAcrossTheRoadIsPushed(bool nearerFirstInFile)
    {
        // Both boxes start at z = 2, so they are met on one step; their centres lie 0.3 and 0.6
        // from the runner's line. The level is written in both orders to show that file order does
        // not decide.
        var near = Piece("decreaser", -0.3f, 2f, Box);
        var far = Piece("decreaser", 0.6f, 2f, Box);
        using var game = nearerFirstInFile ? Start(30, near, far) : Start(30, far, near);
        var boxes = game.Level.Node.GetComponentsInChildren<Decreaser>();
        // Told apart by the sign of X, since the order of the list may follow the file.
        var nearer = boxes[0].Node.Position.X < 0f ? boxes[0] : boxes[1];
        var other = nearer == boxes[0] ? boxes[1] : boxes[0];

        game.StepUntil(() => game.Player.CurrentDecreaser is not null, what: "the contact");
        Assert.Same(nearer, game.Player.CurrentDecreaser);
        Assert.Equal(0.05f, game.Player.CurrentSpeed);

        game.StepUntil(() => game.Player.CurrentDecreaser is null, what: "the end of the push");
        Assert.True(nearer.finished);
        Assert.False(other.started);
        // 30 - 10 = 20: one box has been paid for, not two.
        Assert.Equal(20, game.Player.CurrentNumber);
    }

    [Fact]
    public void ABoxThatHasTakenSomethingIsKeptWhenANearerOneIsMet()
    {
        // The first box is 1.6 wide around x = 0.4 and so covers the runner's line, but the second
        // is centred on that line and is the nearer one across the road. The first needs a push of
        // 3 + 1 = 4 units from z = 2, so it is still being pushed when the second is reached at z
        // = 4.
        using var game = Start(30,
            Piece("decreaser", 0.4f, 2f, "\"_number\":10,\"_length\":3,\"_width\":1.6,\"_playerSpeed\":0.05,\"_moveDistance\":1"),
            Piece("decreaser", 0f, 4f, Box));
        var first = game.Find<Decreaser>(0);
        var second = game.Find<Decreaser>(1);

        game.StepUntil(() => game.Player.Node.Position.Z > 4.5f, what: "the second box");
        Assert.Same(first, game.Player.CurrentDecreaser);
        Assert.False(second.started);

        game.StepUntil(() => game.Player.CurrentDecreaser is null, what: "the end of the push");
        Assert.True(first.finished);
        Assert.False(second.started, "the second box was passed while the first was pushed");
        Assert.Equal(20, game.Player.CurrentNumber);
    }

    [Fact]
    public void WearPuffsAreReusedWhileTheRunnerPushesAndSpareOnesAreNotCutWhenItBreaks()
    {
        // The box would take 20000 over 20 + 1 = 21 units, so a runner of 10000 breaks about
        // halfway, after a push long enough for many refreshes.
        using var game = Start(10000, Piece("decreaser", 0f, 1f, "\"_number\":20000,\"_length\":20,\"_width\":1,\"_playerSpeed\":0.05,\"_moveDistance\":1"));
        var refreshes = 0;
        var shown = game.Player.NumberSetter!.CurrentNumber;
        var mostPuffs = 0;
        while (game.Player.CurrentState != Player.State.Broken && refreshes < 1000)
        {
            game.Step();
            if (game.Player.NumberSetter.CurrentNumber != shown)
            {
                shown = game.Player.NumberSetter.CurrentNumber;
                refreshes++;
            }
            // Taken on every step to catch the highest count, as the puffs hang on the runner's
            // node.
            mostPuffs = Math.Max(mostPuffs, CountPuffs(game.Player.Node));
        }

        Assert.Equal(Player.State.Broken, game.Player.CurrentState);
        Assert.True(refreshes > 40, $"a long push: {refreshes} refreshes");
        // A puff plays 0.35 s and one is spawned every 0.06 s: a handful serve the whole push.
        Assert.InRange(mostPuffs, 1, 8);
        Assert.All(game.Player.BrokenPieces, piece => Assert.True(piece.ActiveInHierarchy, $"{piece.Name} is a cut of a switched-off spare puff"));
    }

    /// <summary>
    /// Counts direct children by the name of the wear effect, whether switched on or off, so spare
    /// puffs waiting for reuse are included.
    /// </summary>
    private static int CountPuffs(Engine.SceneGraph.Node runner)
    {
        var count = 0;
        for (var i = 0; i < runner.ChildCount; i++)
        {
            if (runner.GetChild(i).Name == CoursePieces.DecreaserWearEffect.Name)
                count++;
        }
        return count;
    }
}
