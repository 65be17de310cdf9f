/*
 * Runs a level lined with numbers and compares, at eight moments, where the numbers ahead appear
 * on screen with the rectangles of the interface. Rows builds the level, Projected turns a
 * number's box into a screen rectangle through the game camera, and Overlaps compares it with each
 * cover. The covers are the laid-out HUD parts plus a banner rectangle computed here. All
 * rectangles are in screen pixels from the bottom left.
 */
using System.Globalization;
using System.Numerics;
using RunningSum.Engine.Platform;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;
using RunningSum.Game.Play.Cameras;
using RunningSum.Game.Play.Course;
using RunningSum.Game.Play.Ui;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Ui;

/// <summary>The play interface against the road ahead: what the runner meets next is never under a label, a button or the banner.</summary>
public sealed class HudLayoutTests
{
    /// <summary>
    /// Node names as they stand in the scene. A part renamed there is no longer picked up as a
    /// cover until it is renamed here too.
    /// </summary>
    private static readonly string[] HudParts = ["PauseButton", "LevelBacking", "LevelText", "VibrationButton", "SoundButton"];

    /// <summary>Rows of two numbers every 3 units from 3 to 90 at the road's edges, out of the straight-running runner's way.</summary>
    private static LevelFixture Rows(float speed)
    {
        var nodes = new List<string>();
        // This makes 30 rows, and the goal at 120 lies well beyond the last one, so numbers stay
        // ahead during the whole run.
        for (var z = 3; z <= 90; z += 3)
        {
            nodes.Add(string.Create(CultureInfo.InvariantCulture, $"{{\"piece\":\"enemy\",\"position\":[-2.2,0,{z}],\"_currentNum\":9}}"));
            nodes.Add(string.Create(CultureInfo.InvariantCulture, $"{{\"piece\":\"enemy\",\"position\":[2.2,0,{z}],\"_currentNum\":2}}"));
        }
        return new LevelFixture(StartNumber: 5, Speed: speed, GoalDistance: 120f, RoadWidth: 6f, Nodes: nodes.ToArray());
    }

    [Theory]
    [InlineData(540, 960, 0, 0, 0.2f)]
    [InlineData(1080, 1920, 0, 0, 0.2f)]
    [InlineData(540, 960, 60, 40, 0.2f)]
    [InlineData(1080, 1920, 0, 0, 0.3f)]
    public void NothingTheRunnerMeetsWithinTwoSecondsIsUnderTheInterface(int width, int height, int safeTop, int safeBottom, float speed)
    {
        using var s = FlowScenario.Create([Rows(speed)]);
        var scene = s.Host.Scene;
        scene.Screen.Width = width;
        scene.Screen.Height = height;
        // The safe area starts above the bottom inset: with 60 and 40 on a height of 960 it spans
        // 40 to 900. Size and insets are set before the first frames run here, so the level starts
        // with them.
        scene.Screen.SafeArea = new PixelRect(0, safeBottom, width, height - safeTop - safeBottom);
        s.RunUntil(() => s.Manager.state == Game.Play.Flow.Manager.State.Game, 10);
        var camera = s.Handles.CameraManager.Camera!;
        var tree = new UiTree();
        var enemies = new List<Enemy>();
        // Pixels per unit of a 1080 x 1920 layout: 540 x 960 gives 0.5. The banner band scales
        // with it, while the bottom inset is already in pixels.
        var scale = MathF.Min(width / 1080f, height / 1920f);
        var banner = new PixelRect(0, 0, width, safeBottom + HudClearance.BottomBand * scale);
        var checkedRows = 0;
        for (var step = 0; step < 8; step++)
        {
            s.Run(20);
            tree.Collect(scene, scene.Screen);
            var covers = new List<(string Name, PixelRect Rect)> { ("banner", banner) };
            foreach (var e in tree.Elements)
            {
                if (Array.IndexOf(HudParts, e.Node.Name) >= 0)
                    covers.Add((e.Node.Name, e.ScreenRect));
            }
            Assert.True(covers.Count >= HudParts.Length, "the play interface's parts were not laid out");
            // A runner that stopped would show the same rows at each sample and prove little.
            Assert.Equal(Game.Play.Runner.Player.State.Moving, s.Player.CurrentState);
            var runnerZ = s.Player.Node.Position.Z;
            // Speed is a distance per frame at 60 frames per second, so 0.2 means 12 units for
            // each second to be kept clear.
            var reach = speed * 60f * CameraManager.ClearAheadSeconds;
            enemies.Clear();
            scene.FindComponents(enemies);
            foreach (var enemy in enemies)
            {
                var p = enemy.Node.Position;
                // Numbers passed, or less than half a unit ahead, no longer matter; those beyond
                // the reach may still be covered.
                if (p.Z <= runnerZ + 0.5f || p.Z > runnerZ + reach)
                    continue;
                var box = Projected(camera, p, width, height);
                foreach (var (name, rect) in covers)
                    Assert.False(Overlaps(box, rect), $"{name} covers the number at z = {p.Z:F1} ({p.Z - runnerZ:F1} ahead) at {width} × {height}: box {box}, {name} {rect}");
                checkedRows++;
            }
        }
        // Guards against passing without comparing anything. It counts single numbers, not rows,
        // and one that is in reach at several samples counts each time.
        Assert.True(checkedRows > 20, "too few numbers were checked: " + checkedRows);
    }

    /// <summary>The screen rectangle of a number standing at <paramref name="p"/>: 1.2 wide and tall.</summary>
    private static PixelRect Projected(Engine.Rendering.Camera camera, Vector3 p, int width, int height)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            // The three low bits of i pick the side, the height and the depth of a corner: i = 5
            // is right, bottom, far. All eight are needed because perspective can put any of them
            // outermost.
            var corner = p + new Vector3((i & 1) == 0 ? -0.6f : 0.6f, (i & 2) == 0 ? 0f : 1.2f, (i & 4) == 0 ? -0.2f : 0.2f);
            var q = camera.WorldToScreenPoint(corner, width, height);
            minX = MathF.Min(minX, q.X); maxX = MathF.Max(maxX, q.X);
            minY = MathF.Min(minY, q.Y); maxY = MathF.Max(maxY, q.Y);
        }
        return new PixelRect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    private static bool Overlaps(PixelRect a, PixelRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
