/*
 * Checks the frame-rate view, which smooths the frame time into an average and into a spike figure
 * that long frames dominate. Some tests let the scene's clock feed the view through Run, others
 * call Step with chosen frame times or Format with chosen figures, so the arithmetic can be
 * checked without a host.
 */
using RunningSum.Game.Services.Diagnostics;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Ui;

public sealed class FpsViewTests
{
    private static (UiScene Ui, FpsView View) Create()
    {
        var ui = new UiScene();
        var view = FpsViewTemplate.Create().Instantiate(ui.Canvas).GetComponent<FpsView>()!;
        return (ui, view);
    }

    [Fact]
    public void AtASteady60FramesPerSecondBothFiguresRead60()
    {
        var (ui, view) = Create();
        using var _ui = ui;
        view.Show(new FakeDiagnosticsHost { ScreenWidth = 1080, ScreenHeight = 1920, ScreenDpi = 250f });

        // The averages start at 0 and converge at 5 % per frame; 600 frames leave no trace of the start.
        ui.Run(600);

        Assert.Equal("AVG: 60.0\nSPK: 60.0\n1080x1920 dpi=250", view.text!.Text);
    }

    [Fact]
    public void OneHalfSecondFrameLowersTheSpikeFigureFarMoreThanTheAverage()
    {
        var (ui, view) = Create();
        using var _ui = ui;
        for (var i = 0; i < 600; i++)
            view.Step(1f / 60f);

        view.Step(0.5f);

        // One long frame in twenty weighs 5 % in the average, but its eighth power outweighs all the others.
        Assert.True(view.SpikeRate < view.AverageRate / 5f,
            $"AVG {view.AverageRate:F1}, SPK {view.SpikeRate:F1}: the spike figure should fall far below the average");
        // The average frame time becomes 0.95/60 + 0.05 * 0.5 = 0.041 s, about 24.5 per second.
        // The spike time is near 0.5 * 0.05^(1/8) = 0.34 s, about 2.9 per second.
        Assert.InRange(view.AverageRate, 20f, 30f);
        Assert.InRange(view.SpikeRate, 2f, 5f);
    }

    [Fact]
    public void TheAveragesRunWhileHiddenSoTheFiguresAreCurrentWhenShownAgain()
    {
        var (ui, view) = Create();
        using var _ui = ui;
        var host = new FakeDiagnosticsHost();
        view.Show(host);
        view.Hide();

        // The slower rate begins only after Hide. A view that stopped while hidden would have just
        // the one frame after Show to average and could not read 30.
        ui.Host.FrameSeconds = 1.0 / 30.0;
        ui.Run(600);
        Assert.False(view.text!.Enabled);
        view.Show(host);
        ui.Run(1);

        Assert.StartsWith("AVG: 30.0\nSPK: 30.0\n", view.text.Text);
    }

    [Theory]
    [InlineData(59.96f, 12.345f, 540, 960, 160f, "AVG: 60.0\nSPK: 12.3\n540x960 dpi=160")]
    [InlineData(30f, 29.5f, 1080, 1920, 312.5f, "AVG: 30.0\nSPK: 29.5\n1080x1920 dpi=312.5")]
    public void TheTextHasTheAverageTheSpikeAndTheResolution(float average, float spike, int width, int height, float dpi, string expected)
    {
        Assert.Equal(expected, FpsView.Format(average, spike, width, height, dpi));
    }

    [Fact]
    public void AWeightOutsideZeroToOneIsClamped()
    {
        var (ui, view) = Create();
        using var _ui = ui;
        view.interpolation = 7f;

        view.Step(0.02f);

        // A weight of 7 is treated as 1, so the new frame replaces the starting 0 completely;
        // unclamped it would give 0.14.
        Assert.Equal(0.02f, view.frameTime, 6);
    }
}
