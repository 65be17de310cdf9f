/*
 * Turns a course model into a PNG by painting from back to front: rims, road, the run's line,
 * pieces, then goal panels, so the order of the steps decides what stays visible. Write does the
 * work; its local function Map turns course x and z into pixels, and Rect builds on it to paint
 * areas that may span columns. The run is simulated afresh here from the plan, and which pieces it
 * contacted is kept by piece index until the enemies are coloured. Nothing is kept between calls.
 */
using System.Globalization;
using RunningSum.Engine.Rendering;
using RunningSum.Game.Play.Autoplay;
using RunningSum.Game.Play.Flow;
using RunningSum.Tools.Shared;

namespace RunningSum.Tools.LevelCheck.Preview;

/// <summary>
/// Draws a level from above for design reviews: the course cut into columns side by side (start at the
/// bottom left, each column running up), the road, the pieces with their numbers, the goal's panels, and
/// the planning bot's best run as a line: blue numbers it swallowed, red ones it never touched.
/// </summary>
public static class TopDownPreview
{
    /// <summary>Pixels per world unit.</summary>
    private const float Scale = 16f;

    /// <summary>World units of road per column.</summary>
    private const float ColumnLength = 80f;

    /// <summary>World units across a column.</summary>
    private const float ColumnWidth = 9f;

    /// <summary>
    /// Pixels above the columns for the title; Map adds it to every y.
    /// </summary>
    private const int Header = 34;

    /// <summary>
    /// Colours are red, green and blue bytes. Sky, Road and Edge give way to the theme's when there
    /// is one; the others stay the same for every level.
    /// </summary>
    private static readonly (byte, byte, byte) Sky = (196, 226, 248);
    private static readonly (byte, byte, byte) Road = (236, 240, 246);
    private static readonly (byte, byte, byte) Edge = (150, 165, 185);
    private static readonly (byte, byte, byte) Blue = (40, 110, 230);
    private static readonly (byte, byte, byte) Red = (215, 40, 40);
    private static readonly (byte, byte, byte) Grey = (95, 100, 110);
    private static readonly (byte, byte, byte) Yellow = (245, 200, 40);
    private static readonly (byte, byte, byte) White = (255, 255, 255);
    private static readonly (byte, byte, byte) Ink = (30, 35, 45);
    /// <summary>
    /// Within this class the name hides System.IO.Path.
    /// </summary>
    private static readonly (byte, byte, byte) Path = (20, 160, 90);

    /// <summary>
    /// Writes the preview of <paramref name="model"/> with the run of <paramref name="plan"/> (none when null) to
    /// <paramref name="file"/>, in the colours of the level's <paramref name="theme"/> (the preview's own when null):
    /// its sky behind, its light tiles for the road and its sides for the road's rim.
    /// </summary>
    public static void Write(CourseModel model, LanePlan? plan, string title, string file, LevelTheme? theme = null)
    {
        var sky = theme is null ? Sky : Bytes(theme.SkyHorizon);
        var road = theme is null ? Road : Bytes(theme.TileA);
        var edge = theme is null ? Edge : Bytes(theme.Side);
        // The last offset is taken as the furthest panel, so the goal needs at least one. With the
        // goal at 150 and a last offset of 40, end is 193; the 197 units from -4 need three
        // columns, 432 pixels wide.
        var end = model.GoalDistance + model.Goal.PanelOffsets[^1] + 3f;
        var start = -4f;
        var columns = Math.Max(1, (int)MathF.Ceiling((end - start) / ColumnLength));
        var canvas = new Canvas((int)(columns * ColumnWidth * Scale), (int)(ColumnLength * Scale) + Header, sky);
        canvas.Text(title, canvas.Width * 0.5f, Header * 0.5f, 3, Ink);

        (float X, float Y) Map(float x, float z, out int column)
        {
            // A z before the start or past the end stays in the first or last column, where local
            // then falls outside the column's span.
            column = Math.Clamp((int)((z - start) / ColumnLength), 0, columns - 1);
            var local = z - start - column * ColumnLength;
            // Picture y grows downwards, so local is subtracted: z -4 lands on the bottom edge and
            // z 75 one unit below the header.
            return ((column + 0.5f) * ColumnWidth * Scale + x * Scale, Header + (ColumnLength - local) * Scale);
        }

        void Rect(float x0, float z0, float x1, float z1, (byte, byte, byte) c, float alpha = 1f)
        {
            // Split along column borders so a long piece continues in the next column.
            for (var z = z0; z < z1;)
            {
                var (_, _) = Map(0f, z, out var col);
                var columnEnd = start + (col + 1) * ColumnLength;
                var zEnd = MathF.Min(z1, columnEnd);
                var a = Map(x0, z, out _);
                // The small step back keeps an end that lies exactly on a border in this column;
                // Map would put it at the bottom of the next.
                var b = Map(x1, zEnd - 0.001f, out _);
                canvas.FillRect(a.X, a.Y, b.X, b.Y, c, alpha);
                // Past the last column's end Map still answers with that column, so zEnd no longer
                // advances and the loop would never finish.
                if (zEnd <= z) break;
                z = zEnd;
            }
        }

        // All rims go down before any road, so one stretch's rim can't cross the surface of a
        // stretch it meets.
        foreach (var g in model.Ground)
            Rect(g.CenterX - g.HalfWidth - 0.05f, g.StartZ, g.CenterX + g.HalfWidth + 0.05f, g.EndZ, edge);
        foreach (var g in model.Ground)
            Rect(g.CenterX - g.HalfWidth, g.StartZ, g.CenterX + g.HalfWidth, g.EndZ, road);
        var goalEnd = model.GoalDistance + model.Goal.PanelOffsets[^1] + 2f;
        Rect(-model.Goal.HalfWidth, model.GoalDistance, model.Goal.HalfWidth, goalEnd, road);

        // The best run, stepped as the bot steers it.
        var touched = new HashSet<int>();
        if (plan is not null)
        {
            var sim = new RunnerSimulation(model);
            var last = Map(sim.X, sim.Z, out var lastColumn);
            for (var i = 0; i < plan.Count && sim.Outcome == RunOutcome.Running; i++)
            {
                // Each target holds until the next one's StartZ; the last holds until the
                // simulation itself ends the run.
                var until = i + 1 < plan.Count ? plan.StartZ(i + 1) : float.PositiveInfinity;
                while (sim.Outcome == RunOutcome.Running && sim.Z < until)
                {
                    // Uses the default shift limit, so the line fits a plan made with the same
                    // limit.
                    sim.SteerToward(plan.TargetX(i), PlannerOptions.Default.MaxShift);
                    sim.Step();
                    var p = Map(sim.X, sim.Z, out var column);
                    // A step into the next column is not drawn, as its line would run from the top
                    // of one column to the bottom of the other.
                    if (column == lastColumn)
                        canvas.Line(last.X, last.Y, p.X, p.Y, 2f, Path);
                    last = p;
                    lastColumn = column;
                }
            }
            for (var i = 0; i < model.Pieces.Length; i++)
            {
                // Contact alone counts, whatever came of it. Without a plan the set stays empty
                // and every enemy is red.
                if (sim.WasContacted(i))
                    touched.Add(i);
            }
        }

        for (var i = 0; i < model.Pieces.Length; i++)
        {
            var piece = model.Pieces[i];
            var x = piece.Position.X;
            var z = piece.Position.Z;
            // Pieces of a kind without a case are left out. Partitions, decreasers and ramps
            // extend forward from their z, while saws and enemies are centred on it.
            switch (piece.Kind)
            {
                case CoursePieceKind.Partition:
                    Rect(x - 0.08f, z, x + 0.08f, z + piece.Length * piece.Scale.Z, Ink);
                    break;
                case CoursePieceKind.Decreaser:
                {
                    var half = piece.Width * piece.Scale.X * 0.5f;
                    // Partly transparent, so the run's line beneath still shows.
                    Rect(x - half, z, x + half, z + piece.Length * piece.Scale.Z, Red, 0.45f);
                    var c = Map(x, z + piece.Length * 0.5f, out _);
                    canvas.Text("-" + piece.Number.ToString(CultureInfo.InvariantCulture), c.X, c.Y, 2, White);
                    break;
                }
                case CoursePieceKind.Saw:
                {
                    var c = Map(x, z, out _);
                    canvas.FillCircle(c.X, c.Y, 0.3f * Scale, Grey);
                    canvas.FillCircle(c.X, c.Y, 0.1f * Scale, White);
                    break;
                }
                case CoursePieceKind.Ramp:
                {
                    var half = piece.Scale.X * 0.5f;
                    Rect(x - half, z, x + half, z + piece.PeakDistance, Yellow, 0.85f);
                    break;
                }
                case CoursePieceKind.Enemy:
                {
                    var c = Map(x, z, out _);
                    var text = piece.Number.ToString(CultureInfo.InvariantCulture);
                    // The box grows with the digits: "128" gives (3 * 4 + 1) * 2 = 26 pixels.
                    var width = (text.Length * 4 + 1) * 2f;
                    canvas.FillRect(c.X - width * 0.5f, c.Y - 7f, c.X + width * 0.5f, c.Y + 7f, touched.Contains(i) ? Blue : Red);
                    canvas.Text(text, c.X, c.Y, 2, White);
                    break;
                }
            }
        }

        for (var i = 0; i < model.Goal.PanelNumbers.Length; i++)
        {
            var z = model.GoalDistance + model.Goal.PanelOffsets[i];
            // Runs from 0 at the first panel to 1 at the last; the Max avoids dividing by zero
            // when there is one panel.
            var hue = (float)i / Math.Max(1, model.Goal.PanelNumbers.Length - 1);
            // Goes from orange (255, 90, 0) through green (127, 210, 127) halfway to blue at the
            // last panel.
            var colour = ((byte)(255 * (1f - hue)), (byte)(90 + 120 * MathF.Sin(hue * MathF.PI)), (byte)(255 * hue));
            Rect(-model.Goal.HalfWidth, z, model.Goal.HalfWidth, z + 0.5f, colour);
            var c = Map(model.Goal.HalfWidth + 1.2f, z + 0.25f, out _);
            canvas.Text(model.Goal.PanelNumbers[i].ToString(CultureInfo.InvariantCulture), c.X, c.Y, 2, Ink);
        }
        // Replaces an existing file; the folder must already exist.
        File.WriteAllBytes(file, PngEncoder.EncodeRgb(canvas.Width, canvas.Height, canvas.Pixels));
    }

    /// <summary>
    /// Clamping keeps channels outside 0 to 1 from overflowing a byte, and the added half rounds to
    /// nearest: 0.5 gives 128, 1 gives 255.
    /// </summary>
    private static (byte, byte, byte) Bytes(Color4 c) =>
        ((byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f));
}
