namespace RunningSum.Tools.SoundGen.Synthesis;

/// <summary>
/// Second-order filter section; coefficients after R. Bristow-Johnson's "Audio EQ Cookbook".
/// </summary>
public sealed class Biquad : IProcessor
{
    private readonly double b0, b1, b2, a1, a2;
    private double x1, x2, y1, y2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        this.b0 = b0 / a0; this.b1 = b1 / a0; this.b2 = b2 / a0; this.a1 = a1 / a0; this.a2 = a2 / a0;
    }

    /// <summary>Low-pass at <paramref name="cutoff"/> Hz with quality <paramref name="q"/>.</summary>
    public static Biquad LowPass(double cutoff, double q = 0.7071)
    {
        var (cos, alpha) = Terms(cutoff, q);
        return new Biquad((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>High-pass at <paramref name="cutoff"/> Hz with quality <paramref name="q"/>.</summary>
    public static Biquad HighPass(double cutoff, double q = 0.7071)
    {
        var (cos, alpha) = Terms(cutoff, q);
        return new Biquad((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band-pass around <paramref name="centre"/> Hz, 0 dB peak gain.</summary>
    public static Biquad BandPass(double centre, double q)
    {
        var (cos, alpha) = Terms(centre, q);
        return new Biquad(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    private static (double Cos, double Alpha) Terms(double frequency, double q)
    {
        double w = 2 * Math.PI * frequency / Synth.SampleRate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    /// <inheritdoc/>
    public float Process(float x)
    {
        double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x; y2 = y1; y1 = y;
        return (float)y;
    }
}
