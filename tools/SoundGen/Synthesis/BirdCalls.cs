namespace RunningSum.Tools.SoundGen.Synthesis;

/// <summary>
/// Songbird calls: whistled sine chirps with fast pitch sweeps and a quick vibrato (a trill of the syrinx), grouped
/// into tweets, trills and slurred whistles.
/// </summary>
public static class BirdCalls
{
    /// <summary>One chirp: pitch moves from <paramref name="from"/> to <paramref name="to"/> Hz over <paramref name="duration"/> seconds.</summary>
    public static void Chirp(float[] buffer, long start, double duration, double from, double to,
        double vibratoHz, double vibratoDepthHz, double amplitude, bool wrap)
    {
        int n = Synth.Samples(duration);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double u = (double)i / n;
            double t = (double)i / Synth.SampleRate;
            // Ease-out sweep: birds reach the target pitch early and hold it.
            double sweep = 1 - (1 - u) * (1 - u);
            double f = from + (to - from) * sweep + vibratoDepthHz * Math.Sin(2 * Math.PI * vibratoHz * t);
            phase += 2 * Math.PI * f / Synth.SampleRate;
            double env = u < 0.12 ? u / 0.12 : Math.Pow((1 - u) / 0.88, 1.6);
            Synth.Add(buffer, start + i, (Math.Sin(phase) + 0.12 * Math.Sin(2 * phase)) * env * amplitude, wrap);
        }
    }

    /// <summary>Two to four falling "tweet" chirps; returns the call's length in seconds.</summary>
    public static double Tweets(float[] buffer, long start, double amplitude, Rng rng, bool wrap)
    {
        int count = rng.Range(2, 5);
        double high = rng.Range(3800, 5200), t = 0;
        for (int k = 0; k < count; k++)
        {
            double length = rng.Range(0.06, 0.09);
            Chirp(buffer, start + Synth.Samples(t), length, high, high * 0.62, 38, 120, amplitude, wrap);
            t += length + rng.Range(0.05, 0.09);
        }
        return t;
    }

    /// <summary>A fast trill of short rising chirps; returns the call's length in seconds.</summary>
    public static double Trill(float[] buffer, long start, double amplitude, Rng rng, bool wrap)
    {
        int count = rng.Range(6, 11);
        double low = rng.Range(2800, 3500), t = 0;
        for (int k = 0; k < count; k++)
        {
            double a = amplitude * (0.6 + 0.4 * Math.Sin(Math.PI * (k + 0.5) / count));
            Chirp(buffer, start + Synth.Samples(t), 0.035, low, low * 1.35, 0, 0, a, wrap);
            t += 0.052;
        }
        return t;
    }

    /// <summary>A slurred whistle up and back down with a slow warble; returns its length in seconds.</summary>
    public static double Whistle(float[] buffer, long start, double amplitude, Rng rng, bool wrap)
    {
        double low = rng.Range(2000, 2600);
        Chirp(buffer, start, 0.22, low, low * 1.45, 24, 90, amplitude, wrap);
        Chirp(buffer, start + Synth.Samples(0.24), 0.16, low * 1.5, low * 1.1, 30, 70, amplitude * 0.8, wrap);
        return 0.4;
    }
}
