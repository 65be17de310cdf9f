namespace RunningSum.Tests.Window;

/// <summary>The numbers showcase in a real window: its title and a board whose lines stand apart.</summary>
[Trait("Category", "Window")]
public sealed class NumbersSceneWindowTests
{
    [WindowFact]
    public void TheBoardHasATitleAndItsLinesOfDigitsDoNotTouch()
    {
        var dir = WindowRunner.TempDir();
        var shot = Path.Combine(dir.FullName, "numbers.png");
        var (code, output) = WindowRunner.RunScript(
            "dotnet \"$RUNNINGSUM_DLL\" --seed 0 --scene numbers --frames 60 --screenshot " + WindowRunner.Quote(shot) + " --data-dir " + WindowRunner.Quote(dir.FullName));
        Assert.True(code == 0 && File.Exists(shot), "exit code " + code + ", no screenshot:\n" + output);
        var png = PngPixels.Load(shot);

        // The title's dark outline at the top, where the other showcases write theirs, and no digits up there.
        var title = png.Count(0, 0, png.Width, 110, c => c.R < 60 && c.G < 60 && c.B < 90);
        var digitsUnderTheTitle = png.Count(0, 0, png.Width, 110, c => c.R > 150 && c.B < 100);
        Assert.True(title > 1200 && digitsUnderTheTitle == 0, "no title at the top: " + title + " outline pixels, " + digitsUnderTheTitle + " red or gold ones");

        // From the board's far edge down, rows holding digits (coloured or dark pixels) come in bands, one per
        // line, with clear rows between them.
        var y = 110;
        while (y < png.Height && png[png.Width / 2, y].R < 150)
            y++;
        var bands = new List<(int From, int To)>();
        var first = -1;
        for (; y < 560; y++)
        {
            var digits = png.Count(0, y, png.Width, 1, c => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 110 || (c.R + c.G + c.B) / 3 < 80);
            if (digits >= 3 && first < 0)
                first = y;
            else if (digits < 3 && first >= 0)
            {
                // A row or two of a board edge is no line of digits.
                if (y - first > 8)
                    bands.Add((first, y - 1));
                first = -1;
            }
        }
        var lines = string.Join(", ", bands);
        Assert.True(bands.Count >= 4, "expected four lines of digits on the board: " + lines);
        for (var i = 1; i < bands.Count; i++)
            Assert.True(bands[i].From - bands[i - 1].To > 10, "two lines of digits nearly touch: " + lines);
    }
}
