/*
 * Plays a level through to its goal at a given screen size and checks, on sampled frames, where
 * the camera puts the next panel's number and the stopped runner's number. The runner is steered
 * off centre first, then the scenario is stepped frame by frame. The world-space rectangle of a
 * number goes to AssertWhole, which projects its corners and compares them with the view and with
 * the HUD rectangles collected in the same sample. A run passes only if the runner has stopped at
 * a panel.
 */
using System.Numerics;
using RunningSum.Engine.Platform;
using RunningSum.Engine.Ui;
using RunningSum.Game.Play.Cameras;
using RunningSum.Game.Play.Runner;
using RunningSum.Game.Play.Ui;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Camera;

/// <summary>At the goal every panel number the camera looks at, and the stopped runner's number, stay whole on screen and clear of the interface.</summary>
public sealed class GoalViewTests
{
    /// <summary>
    /// Node names looked up in the collected interface; elements with other names are not treated
    /// as covers.
    /// </summary>
    private static readonly string[] HudParts = ["PauseButton", "LevelBacking", "LevelText", "VibrationButton", "SoundButton"];

    [Theory]
    [InlineData(540, 960, 15, 0f)]
    [InlineData(540, 960, 100, 90f)]
    [InlineData(540, 960, 100, -300f)]
    [InlineData(540, 960, 1500, 300f)]
    [InlineData(1080, 1920, 100, -600f)]
    [InlineData(1080, 1920, 700, 600f)]
    [InlineData(540, 960, 1500, -90f)]
    [InlineData(1080, 1920, 304, 180f)]
    public void ThePanelNumbersAndTheRunnersNumberStayWholeOnScreen(int width, int height, int startNumber, float drag)
    {
        using var s = FlowScenario.Create([new LevelFixture(StartNumber: startNumber, GoalDistance: 14f, RoadWidth: 3.4f)]);
        var scene = s.Host.Scene;
        scene.Screen.Width = width;
        scene.Screen.Height = height;
        scene.Screen.SafeArea = new PixelRect(0, 0, width, height);
        s.RunUntil(() => s.Manager.state == Game.Play.Flow.Manager.State.Game, 10);
        // Steered off the middle first, as a player who took the side lane comes into the goal.
        s.Press();
        // The drag is spread over ten frames, so 300 pixels arrive as 30 a frame.
        for (var i = 0; i < 10; i++)
        {
            s.DragBy(drag / 10f);
            s.Run(1);
        }
        s.Release();
        var camera = s.Handles.CameraManager.Camera!;
        var tree = new UiTree();
        var checks = 0;
        var stopped = false;
        // Ends once the runner has stopped and 41 samples are taken, which at one sample in ten
        // frames spans at least 400 frames; 900 frames is the limit.
        for (var frame = 0; frame < 900 && !(stopped && checks > 40); frame++)
        {
            s.Run(1);
            var state = s.Player.CurrentState;
            if (state is not (Player.State.Goal or Player.State.Stop))
                continue;
            // Latched before the sampling test below, so a stop that begins between two samples
            // still counts.
            stopped |= state == Player.State.Stop;
            // Give the rig its half second to settle on a new framing.
            if (frame % 10 != 0)
                continue;
            tree.Collect(scene, scene.Screen);
            var covers = tree.Elements.Where(e => Array.IndexOf(HudParts, e.Node.Name) >= 0).Select(e => (e.Node.Name, e.ScreenRect)).ToList();
            // A panel up to half a unit behind the runner still qualifies, so the one it stands at
            // is not dropped as soon as the two draw level.
            var next = s.Handles.Goal.Panels.FirstOrDefault(p => !p.IsBroken && p.Text!.Node.Position.Z > s.Player.Node.Position.Z - 0.5f);
            if (next is not null)
            {
                var c = next.Text!.Node.Position;
                var digits = next.Number.ToString().Length;
                // The label's own extent: digits about 0.55 of the line height wide.
                var half = new Vector3(digits * 0.55f * next.Text.FontSize / 2f, next.Text.FontSize / 2f, 0f);
                AssertWhole(camera, c - half, c + half, width, height, covers, $"panel {next.Number} ({state})");
            }
            if (state == Player.State.Stop)
            {
                var p = s.Player.Node.Position;
                var w = s.Player.Width / 2f;
                // The rectangle runs half the runner's width to each side of its node and one unit
                // up from it.
                AssertWhole(camera, p + new Vector3(-w, 0f, 0f), p + new Vector3(w, 1f, 0f), width, height, covers, $"the runner's {s.Player.CurrentNumber}");
            }
            checks++;
        }
        // Without a stop, the check of the runner's own number would not have run and the panels
        // alone would decide the test.
        Assert.True(stopped, "the runner never stopped at a panel");
    }

    private static void AssertWhole(Engine.Rendering.Camera camera, Vector3 min, Vector3 max, int width, int height, List<(string Name, PixelRect Rect)> covers, string what)
    {
        for (var i = 0; i < 4; i++)
        {
            // The two low bits of i pick the corner: 0 is min X and min Y, 1 is max X and min Y, 2
            // is min X and max Y, 3 is max X and max Y. Both callers pass rectangles of one depth,
            // so min.Z serves for the four.
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, min.Z);
            var q = camera.WorldToScreenPoint(corner, width, height);
            Assert.True(q.X >= 0f && q.X <= width && q.Y >= 0f && q.Y <= height, $"{what} is cut at the view's edge at {width} × {height}: corner at {q}");
            foreach (var (name, rect) in covers)
                Assert.False(q.X > rect.X && q.X < rect.X + rect.Width && q.Y > rect.Y && q.Y < rect.Y + rect.Height, $"{name} covers {what} at {width} × {height}");
        }
    }
}
