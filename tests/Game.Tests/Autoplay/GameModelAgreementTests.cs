/*
 * Plays one course through CourseRun twice, in the headless game scene and in the planner's model,
 * and requires both RunEnd values to be equal. One test replays fixed courses, the other has
 * CsCheck sample random ones. When a random course fails, CsCheck shrinks it and has Smallest
 * print it, which replays both sides again and again while leaving out pieces and drags. The game
 * runs before the model because its scene supplies the screen width on which the model's drags are
 * measured.
 */
using CsCheck;

namespace RunningSum.Game.Tests.Autoplay;

/// <summary>
/// The game and the planner's model play random small courses with the same drags and must end alike. A
/// difference is shrunk to the smallest course that still shows it, printed with both ends.
/// </summary>
public sealed class GameModelAgreementTests
{
    /// <summary>Courses the random search once found where the two disagreed, kept as fixtures of the rule each showed.</summary>
    public static TheoryData<string, RandomCourse> FoundDifferences() => new()
    {
        {
            "a runner that drops on the goal line stays dropped",
            new(3, 0.2f,
                [new("saw", 0.1f, 10f, 1f, [("_damage", "1")])],
                [new(1f, -14), new(1f, -3)])
        },
        {
            "the hop after a landing lasts as many steps in both",
            new(39, 0.24f,
                [new("ramp", 0.2f, 4f, 2f, [("_peakHeight", "0.5"), ("_peakDistance", "2.7")]),
                    new("enemy", 0.4f, 23f, 1f, [("_currentNum", "32")]),
                    new("saw", 0.2f, 15f, 1f, [("_damage", "5")]),
                    new("saw", -0.1f, 21f, 1f, [("_damage", "1")]),
                    new("saw", -0.1f, 5f, 1f, [("_damage", "1")])],
                [])
        },
        {
            "a runner beside the goal's entry area runs past it and drops",
            new(22, 0.19f,
                [new("saw", -1.7f, 21f, 1f, [("_damage", "4")])],
                [new(23f, -14)])
        },
        {
            "a goal panel is met where its trigger begins, and passed when the runner is beside it",
            new(21, 0.3f,
                [new("partition", 0.6f, 16f, 1f, [("_height", "0.5"), ("_length", "2")]),
                    new("decreaser", 1.5f, 6f, 1f, [("_number", "26"), ("_length", "0.7"), ("_width", "0.6"), ("_playerSpeed", "0.06"), ("_moveDistance", "0.7")]),
                    new("saw", 0.2f, 19f, 1f, [("_damage", "3")]),
                    new("ramp", 0.1f, 6f, 3f, [("_peakHeight", "1"), ("_peakDistance", "2.6")])],
                [new(15f, -9)])
        },
        {
            "a runner past a panel's trigger does not meet it",
            new(39, 0.25f,
                [new("ramp", 0.9f, 9f, 2f, [("_peakHeight", "1.4"), ("_peakDistance", "1.2")]),
                    new("decreaser", -1.8f, 13f, 1f, [("_number", "35"), ("_length", "0.5"), ("_width", "0.7"), ("_playerSpeed", "0.1"), ("_moveDistance", "0.4")]),
                    new("ramp", -1.7f, 20f, 2f, [("_peakHeight", "0.9"), ("_peakDistance", "1")]),
                    new("decreaser", 0.3f, 8f, 1f, [("_number", "25"), ("_length", "0.8"), ("_width", "1.8"), ("_playerSpeed", "0.07"), ("_moveDistance", "0.7")]),
                    new("decreaser", 1.7f, 3f, 1f, [("_number", "18"), ("_length", "1.4"), ("_width", "0.8"), ("_playerSpeed", "0.07"), ("_moveDistance", "0.4")])],
                [new(6f, 9), new(10f, 6), new(15f, -11), new(8f, 3)])
        },
        {
            "the somersault turns the digits, not the box that meets the pieces",
            new(24, 0.13f,
                [new("decreaser", -0.1f, 17f, 1f, [("_number", "20"), ("_length", "2.5"), ("_width", "1.7"), ("_playerSpeed", "0.05"), ("_moveDistance", "0.2")]),
                    new("ramp", 0.4f, 5f, 3f, [("_peakHeight", "0.8"), ("_peakDistance", "2.9")]),
                    new("decreaser", -1.2f, 10f, 1f, [("_number", "26"), ("_length", "2.9"), ("_width", "0.6"), ("_playerSpeed", "0.03"), ("_moveDistance", "1.5")]),
                    new("enemy", -0.9f, 26f, 1f, [("_currentNum", "47")]),
                    new("ramp", -1.8f, 25f, 2f, [("_peakHeight", "1.4"), ("_peakDistance", "1.1")])],
                [new(27f, -12), new(5f, -13), new(28f, -14)])
        },
        {
            "pieces met in the same step are taken in level order",
            new(40, 0.3f,
                [new("partition", -0.4f, 8f, 1f, [("_height", "0.6"), ("_length", "5")]),
                    new("ramp", 0.4f, 5f, 2f, [("_peakHeight", "1.5"), ("_peakDistance", "2")]),
                    new("partition", -1.5f, 10f, 1f, [("_height", "0.3"), ("_length", "4")]),
                    new("ramp", 0.8f, 10f, 3f, [("_peakHeight", "0.5"), ("_peakDistance", "2.7")]),
                    new("partition", 1.4f, 15f, 1f, [("_height", "0.4"), ("_length", "1")]),
                    new("ramp", -1.7f, 9f, 3f, [("_peakHeight", "1.1"), ("_peakDistance", "1.3")])],
                [new(6f, -11), new(24f, -7), new(21f, 0)])
        },
        {
            "a second landing's hop is not cut short by the first",
            new(45, 0.27f,
                [new("decreaser", -0.8f, 20f, 1f, [("_number", "29"), ("_length", "2.5"), ("_width", "1"), ("_playerSpeed", "0.04"), ("_moveDistance", "0.8")]),
                    new("ramp", 0.6f, 7f, 1f, [("_peakHeight", "1.2"), ("_peakDistance", "2")]),
                    new("saw", -0.3f, 11f, 1f, [("_damage", "2")]),
                    new("decreaser", -0.4f, 22f, 1f, [("_number", "16"), ("_length", "1.8"), ("_width", "2"), ("_playerSpeed", "0.05"), ("_moveDistance", "1")]),
                    new("ramp", 1.4f, 3f, 3f, [("_peakHeight", "1"), ("_peakDistance", "2.1")]),
                    new("partition", -0.8f, 11f, 1f, [("_height", "0.5"), ("_length", "4")])],
                [new(7f, -10), new(12f, -7), new(9f, 2), new(9f, -3)])
        },
        {
            "a broken runner still swallows the smaller number met in the same step",
            new(46, 0.3f,
                [new("enemy", -1.4f, 22f, 1f, [("_currentNum", "81")]),
                    new("enemy", 1f, 11f, 1f, [("_currentNum", "86")]),
                    new("enemy", 0.9f, 11f, 1f, [("_currentNum", "6")]),
                    new("ramp", -0.6f, 23f, 2f, [("_peakHeight", "1.5"), ("_peakDistance", "2.1")])],
                [new(26f, 11), new(20f, -4), new(1f, 6), new(13f, -14)])
        },
        {
            "a partition the runner's box only touches is left alone",
            new(30, 0.19f,
                [new("ramp", -0.8f, 25f, 3f, [("_peakHeight", "1.5"), ("_peakDistance", "1.9")]),
                    new("saw", -0.2f, 4f, 1f, [("_damage", "1")]),
                    new("decreaser", 0.9f, 8f, 1f, [("_number", "27"), ("_length", "0.9"), ("_width", "0.7"), ("_playerSpeed", "0.1"), ("_moveDistance", "1.1")]),
                    new("partition", 1.1f, 23f, 1f, [("_height", "0.4"), ("_length", "4")]),
                    new("partition", 1.8f, 22f, 1f, [("_height", "0.4"), ("_length", "4")])],
                [new(3f, -6), new(12f, 11), new(28f, 6)])
        },
        {
            "a decreaser the runner's box only touches is not pushed yet",
            new(32, 0.15f,
                [new("enemy", 0.6f, 25f, 1f, [("_currentNum", "71")]),
                    new("decreaser", -0.3f, 21f, 1f, [("_number", "16"), ("_length", "3"), ("_width", "1.8"), ("_playerSpeed", "0.06"), ("_moveDistance", "1")])],
                [new(24f, 13)])
        },
    };

    /// <summary>
    /// Replays each fixture on both sides. The rule text takes no part in the check; it only opens
    /// the failure message, so that a broken fixture says which behaviour has drifted.
    /// </summary>
    [Theory]
    [MemberData(nameof(FoundDifferences))]
    public void GameAndModelAgreeOnCoursesThatOnceSplitThem(string rule, RandomCourse course)
    {
        // Must run first: the model needs the width of the game's screen to turn the same pixels
        // into the same sideways movement.
        var game = CourseRun.InGame(course, out var screenWidth);
        var model = CourseRun.InModel(course, screenWidth);
        // RunEnd is a record struct, so == compares outcome, number and panels together. A game
        // run that reaches its frame limit comes back as TimedOut with 0 panels and is compared
        // like any other end.
        Assert.True(game == model, rule + ": game " + game + ", model " + model + "\n  " + course);
    }

    /// <summary>
    /// Samples 300 courses, several at a time, and fails on the first kind of difference CsCheck
    /// can shrink. The runs may overlap because each game run builds its own host and its own
    /// temporary folder with a fresh GUID in its name. A change that makes runs share state would
    /// break this.
    /// </summary>
    [Fact]
    public void GameAndModelEndRandomCoursesInTheSameStateNumberAndPanels()
    {
        RandomCourse.Any.Sample(course =>
        {
            var (game, model) = Both(course);
            // CsCheck takes an exception as the sign of a failing course and shrinks from there;
            // the message carries both ends.
            if (game != model)
                throw new Xunit.Sdk.XunitException("game: " + game + "\n  model: " + model);
        }, iter: 300, threads: Math.Max(1, Environment.ProcessorCount / 2), print: Smallest);
    }

    /// <summary>
    /// Plays the course on both sides in the order they need, game first and then the model on the
    /// width the game reported.
    /// </summary>
    private static (RunEnd Game, RunEnd Model) Both(RandomCourse course)
    {
        var game = CourseRun.InGame(course, out var screenWidth);
        return (game, CourseRun.InModel(course, screenWidth));
    }

    /// <summary>
    /// The course CsCheck shrank to, cut down further: pieces and drags are left out one at a time while the
    /// game and the model still disagree, so the report shows only what the difference needs.
    /// </summary>
    private static string Smallest(RandomCourse course)
    {
        // Each call costs a full game run and a full model run, so the cutting below is slow, but
        // it happens only after a failure.
        bool Differs(RandomCourse c)
        {
            var (game, model) = Both(c);
            return game != model;
        }
        var smallest = course;
        // Each round leaves out at most one item and starts over, since an item that was needed
        // before may be spare once another is gone. It ends after a round in which no single
        // removal keeps the difference. With pieces A, B, C of which only B matters, and no drags,
        // the rounds drop A, then C, then nothing, leaving B. Two items that can only go together
        // both stay.
        for (var changed = true; changed;)
        {
            changed = false;
            // Stops at the first successful cut, because the index then no longer fits the shorter
            // array.
            for (var i = 0; i < smallest.Pieces.Length && !changed; i++)
            {
                // Both the course and its array are copied, so smallest is untouched when the
                // shorter course turns out to agree.
                var fewer = smallest with { Pieces = Without(smallest.Pieces, i) };
                // Any difference counts, even if it is not the one first found: the reduced course
                // may end differently from the course CsCheck handed over.
                if (Differs(fewer))
                    (smallest, changed) = (fewer, true);
            }
            // Reached with changed still false only when no piece could be left out, so drags are
            // tried after the pieces. Dropping a drag starts a new round, which tries the pieces
            // again.
            for (var i = 0; i < smallest.Drags.Length && !changed; i++)
            {
                var fewer = smallest with { Drags = Without(smallest.Drags, i) };
                if (Differs(fewer))
                    (smallest, changed) = (fewer, true);
            }
        }
        // Played once more because Differs gives back only a yes or no, and the ends in the thrown
        // message belong to the course before this cutting.
        var (g, m) = Both(smallest);
        return smallest + "\n  game: " + g + ", model: " + m;
    }

    /// <summary>
    /// Returns a copy with the item at that position left out. It removes by position and not by
    /// value, so an equal twin elsewhere stays; the index must lie within the array, or RemoveAt
    /// throws.
    /// </summary>
    private static T[] Without<T>(T[] items, int index)
    {
        var list = new List<T>(items);
        list.RemoveAt(index);
        return list.ToArray();
    }
}
