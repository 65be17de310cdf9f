using RunningSum.Tools.DigitGen.Mesh;
using RunningSum.Tools.DigitGen.Outline;
using RunningSum.Tools.Shared;

namespace RunningSum.Tools.DigitGen.Preview;

/// <summary>
/// Draws the digits into a PNG for a look by eye: the digits seen straight from the camera side (−z), the same turned to show
/// the rims and walls, and a few numbers laid out with the band spacing the game uses. Flat colour from interpolated
/// normals and a fixed light, z-buffered, orthographic.
/// </summary>
internal static class PreviewRenderer
{
    private const int Width = 1500;
    private const int BigCell = 300;
    private const int SmallCell = 150;

    /// <summary>Gap between neighbouring digits of a number, model units (as the number row spaces them).</summary>
    private const double DigitGap = 0.02;

    private static readonly int[] SampleNumbers = [1234567890, 2147, 1011, 48, 9];

    public static void Render(IReadOnlyList<DigitModel> digits, string path)
    {
        int height = 4 * BigCell + SmallCell * SampleNumbers.Length;
        var canvas = new Canvas(Width, height);

        // Two rows of five, large and straight on, to judge the letterforms.
        for (int d = 0; d < digits.Count; d++)
            canvas.Draw(digits[d].Mesh, BigCell * (d % 5 + 0.5), BigCell * (d / 5 + 0.5), 0, 0, BigCell * 1.6);

        // The same turned to show rims and walls.
        for (int d = 0; d < digits.Count; d++)
            canvas.Draw(digits[d].Mesh, BigCell * (d % 5 + 0.5), BigCell * (d / 5 + 2.5), 35, 25, BigCell * 1.6);

        for (int r = 0; r < SampleNumbers.Length; r++)
        {
            string text = SampleNumbers[r].ToString(System.Globalization.CultureInfo.InvariantCulture);
            int count = text.Length;
            var widths = new NumberWidth[count];
            for (int i = 0; i < count; i++) widths[i] = digits[text[count - 1 - i] - '0'].Width;
            // Offsets from the right edge, slot 0 being the ones digit.
            var off = new double[count];
            off[0] = widths[0].Right;
            for (int i = 1; i < count; i++) off[i] = off[i - 1] + widths[i].Distance(widths[i - 1]) + DigitGap;
            double modelWidth = off[count - 1] + widths[count - 1].Left;
            double scale = Math.Min(SmallCell * 1.6, (Width - 40) / modelWidth);
            double cy = 4 * BigCell + SmallCell * (0.5 + r);
            for (int i = 0; i < count; i++)
            {
                double x = modelWidth * 0.5 - off[i];
                canvas.Draw(digits[text[count - 1 - i] - '0'].Mesh, Width * 0.5 + x * scale, cy, 0, 0, scale);
            }
            canvas.FrameBox(Width * 0.5 - modelWidth * 0.5 * scale, Width * 0.5 + modelWidth * 0.5 * scale, cy - 0.25 * scale, cy + 0.25 * scale);
        }
        File.WriteAllBytes(path, PngEncoder.EncodeRgb(Width, height, canvas.Rgb));
    }

    private sealed class Canvas
    {
        private readonly int w, h;
        private readonly double[] depth;

        public Canvas(int width, int height)
        {
            w = width;
            h = height;
            Rgb = new byte[w * h * 3];
            depth = new double[w * h];
            Array.Fill(depth, double.PositiveInfinity);
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    int p = (y * w + x) * 3;
                    Rgb[p] = (byte)(235 - 20 * y / h);
                    Rgb[p + 1] = (byte)(225 - 20 * y / h);
                    Rgb[p + 2] = 200;
                }
            }
        }

        public byte[] Rgb { get; }

        /// <summary>Draws a mesh centred (model x 0, y 0.5) at a pixel, turned by yaw about y and then pitch about x, degrees.</summary>
        public void Draw(DigitMesh mesh, double cx, double cy, double yawDegrees, double pitchDegrees, double scale)
        {
            double cyaw = Math.Cos(yawDegrees * Math.PI / 180), syaw = Math.Sin(yawDegrees * Math.PI / 180);
            double cp = Math.Cos(pitchDegrees * Math.PI / 180), sp = Math.Sin(pitchDegrees * Math.PI / 180);
            int n = mesh.VertexCount;
            var sx = new double[n];
            var sy = new double[n];
            var sz = new double[n];
            var shade = new double[n];
            // Light from the upper left, in front of the glyph (the viewer looks along +z).
            double lx = -0.45, ly = 0.6, lz = -0.66;
            for (int i = 0; i < n; i++)
            {
                (double x, double y, double z) = Turn(mesh.Positions[3 * i], mesh.Positions[3 * i + 1] - 0.5, mesh.Positions[3 * i + 2], cyaw, syaw, cp, sp);
                (double nx, double ny, double nz) = Turn(mesh.Normals[3 * i], mesh.Normals[3 * i + 1], mesh.Normals[3 * i + 2], cyaw, syaw, cp, sp);
                sx[i] = cx + x * scale;
                sy[i] = cy - y * scale;
                sz[i] = z;
                double diffuse = Math.Max(0, nx * lx + ny * ly + nz * lz);
                // Half vector of the light and the view direction (0, 0, -1) for a glossy highlight.
                double hx = lx, hy = ly, hz = lz - 1, hl = Math.Sqrt(hx * hx + hy * hy + hz * hz);
                double specular = Math.Pow(Math.Max(0, (nx * hx + ny * hy + nz * hz) / hl), 40);
                shade[i] = 0.3 + 0.6 * diffuse + 0.5 * specular;
            }
            for (int t = 0; t < mesh.Indices.Count; t += 3)
                Fill(mesh.Indices[t], mesh.Indices[t + 1], mesh.Indices[t + 2], sx, sy, sz, shade);
        }

        public void FrameBox(double x0, double x1, double y0, double y1)
        {
            for (int x = (int)x0; x <= (int)x1; x++) { Plot(x, (int)y0); Plot(x, (int)y1); }
            for (int y = (int)y0; y <= (int)y1; y++) { Plot((int)x0, y); Plot((int)x1, y); }
        }

        private void Plot(int x, int y)
        {
            if (x < 0 || y < 0 || x >= w || y >= h) return;
            int p = (y * w + x) * 3;
            Rgb[p] = 230;
            Rgb[p + 1] = 60;
            Rgb[p + 2] = 60;
        }

        private static (double, double, double) Turn(double x, double y, double z, double cyaw, double syaw, double cp, double sp)
        {
            double x1 = x * cyaw + z * syaw, z1 = -x * syaw + z * cyaw;
            double y2 = y * cp - z1 * sp, z2 = y * sp + z1 * cp;
            return (x1, y2, z2);
        }

        private void Fill(int a, int b, int c, double[] sx, double[] sy, double[] sz, double[] shade)
        {
            // Screen y runs downwards, which turns the clockwise winding of a face towards the viewer (normal towards −z) into a positive area.
            double area = (sx[b] - sx[a]) * (sy[c] - sy[a]) - (sy[b] - sy[a]) * (sx[c] - sx[a]);
            if (area <= 0) return;
            int minX = Math.Max(0, (int)Math.Floor(Math.Min(sx[a], Math.Min(sx[b], sx[c]))));
            int maxX = Math.Min(w - 1, (int)Math.Ceiling(Math.Max(sx[a], Math.Max(sx[b], sx[c]))));
            int minY = Math.Max(0, (int)Math.Floor(Math.Min(sy[a], Math.Min(sy[b], sy[c]))));
            int maxY = Math.Min(h - 1, (int)Math.Ceiling(Math.Max(sy[a], Math.Max(sy[b], sy[c]))));
            for (int y = minY; y <= maxY; y++)
            {
                for (int x = minX; x <= maxX; x++)
                {
                    double px = x + 0.5, py = y + 0.5;
                    double wa = ((sx[b] - px) * (sy[c] - py) - (sy[b] - py) * (sx[c] - px)) / area;
                    double wb = ((sx[c] - px) * (sy[a] - py) - (sy[c] - py) * (sx[a] - px)) / area;
                    double wc = 1 - wa - wb;
                    if (wa < 0 || wb < 0 || wc < 0) continue;
                    double z = wa * sz[a] + wb * sz[b] + wc * sz[c];
                    int i = y * w + x;
                    if (z >= depth[i]) continue;
                    depth[i] = z;
                    double s = Math.Clamp(wa * shade[a] + wb * shade[b] + wc * shade[c], 0, 1.6);
                    Rgb[3 * i] = (byte)Math.Min(255, 20 + 160 * s);
                    Rgb[3 * i + 1] = (byte)Math.Min(255, 30 + 160 * s);
                    Rgb[3 * i + 2] = (byte)Math.Min(255, 60 + 150 * s);
                }
            }
        }
    }
}
