using Raylib_cs;

namespace RunningSum.Tests.Window;

/// <summary>What the runner, far numbers and course pieces look like from the camera's usual view.</summary>
public sealed partial class GameWindowTests
{
    [WindowFact]
    public void TheRunnerStandsOutOnTheLightRoadInItsOwnColourWithADarkOutline()
    {
        // Level 1 after one second: the runner's 3 runs alone in the middle of the road, above the banner's band.
        var png = Replay(startLevel: 0, frames: 60, out var output);
        const int x = 200, y = 740, w = 140, h = 110;
        // Its white-blue is deeper in red than any tile of the road and lighter than the enemies' blue.
        var own = png.Count(x, y, w, h, c => c.R is >= 110 and <= 185 && c.G >= 185 && c.B >= 235);
        var ink = png.Count(x, y, w, h, c => (c.R + c.G + c.B) / 3 < 70);
        Assert.True(own > 400, "the runner's colour covers only " + own + " pixels: it vanishes into the road\n" + output);
        Assert.True(ink > 450, "the runner's outline covers only " + ink + " pixels\n" + output);
    }

    [WindowFact]
    public void FarEnemyNumbersAreDrawnTallEnoughToRead()
    {
        // Level 7 after 1.7 s: a blue 10 stands far beyond the saws, about 30 units from the camera, the farthest
        // number the view keeps below the interface's top row.
        var png = Replay(startLevel: 6, frames: 100, out var output);
        // Digits only: the sky is blue too, but it reaches the frame's edges, and the buttons stand at the sides.
        var far = BlueBlobs(png, top: 130).Where(b => b.Y1 < 300 && b.X0 > 100 && b.X1 < 440 && b.X1 - b.X0 < 80).ToList();
        Assert.True(far.Count >= 1, "expected a far blue number near the top\n" + output);
        var tallest = far.Max(b => b.Y1 - b.Y0 + 1);
        Assert.True(tallest >= 27, "the far numbers are at most " + tallest + " px tall: " + string.Join(", ", far));
    }

    [WindowFact]
    public void SawsShowADangerColourAndAHazardSlot()
    {
        // Level 7 after 2.5 s: two rows of saws stand across the left of the road ahead, their blades turned to the camera.
        var png = Replay(startLevel: 6, frames: 150, out var output);
        const int x = 60, y = 510, w = 270, h = 150;
        var red = png.Count(x, y, w, h, c => c.R > 170 && c.G < 90 && c.B < 90);
        var yellow = png.Count(x, y, w, h, c => c.R > 200 && c.G > 160 && c.B < 90);
        Assert.True(red > 300, "the saws show " + red + " danger-red pixels\n" + output);
        Assert.True(yellow > 300, "the saws' slots show " + yellow + " hazard-yellow pixels\n" + output);
    }

    [WindowFact]
    public void APartitionStandsAsAColouredWallAlongTheRoad()
    {
        // Level 5 after 2.5 s: a partition runs down the middle of the road from near the runner into the distance.
        var png = Replay(startLevel: 4, frames: 150, out var output);
        // Violet: red above green, unlike the enemies' blue; taken row by row, the wall must be unbroken.
        var rowsWithWall = 0;
        for (var y = 360; y < 880; y++)
        {
            if (png.Count(240, y, 60, 1, c => c.B >= 190 && c.R > c.G + 10 && c.R is >= 70 and <= 170) >= 2)
                rowsWithWall++;
        }
        Assert.True(rowsWithWall > 480, "the wall shows on " + rowsWithWall + " of 520 rows\n" + output);
    }

    [WindowFact]
    public void ARampShowsAnArrowUpItsSlope()
    {
        // Level 6 after 1.3 s: the first ramp stands in the left lane, its slope towards the camera.
        var png = Replay(startLevel: 5, frames: 80, out var output);
        // Light pixels between yellow ones on the same row: an arrow painted on the slope.
        var arrow = 0;
        var yellowRows = 0;
        for (var y = 100; y < 400; y++)
        {
            int first = -1, last = -1;
            for (var x = 0; x < png.Width; x++)
            {
                var c = png[x, y];
                if (c.R > 200 && c.G > 150 && c.B < 80)
                {
                    if (first < 0)
                        first = x;
                    last = x;
                }
            }
            if (first < 0)
                continue;
            yellowRows++;
            arrow += png.Count(first, y, last - first + 1, 1, c => c.R > 230 && c.G > 230 && c.B > 220);
        }
        Assert.True(yellowRows > 20, "no ramp in view: " + yellowRows + " yellow rows\n" + output);
        Assert.True(arrow > 150, "only " + arrow + " light pixels on the ramp's face\n" + output);
    }

    [WindowFact]
    public void GoalNumbersHaveADarkOutlineOnTheirPanels()
    {
        // Level 1 played by the bot: after 21.5 s the first goal panel (red, "10") stands in the middle of the view.
        var png = Replay(startLevel: 0, frames: 1290, out var output, autoplay: true);
        const int x = 170, y = 285, w = 175, h = 90;
        var panel = png.Count(x, y, w, h, c => c.R > 190 && c.G < 110 && c.B < 110);
        var ink = png.Count(x, y, w, h, c => c.R < 70 && c.G < 70 && c.B < 90);
        Assert.True(panel > 8000, "the first panel is not where expected: " + panel + " red pixels\n" + output);
        Assert.True(ink > 250, "the panel's number has " + ink + " outline pixels\n" + output);
    }
}
