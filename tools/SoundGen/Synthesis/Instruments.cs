namespace RunningSum.Tools.SoundGen.Synthesis;

/// <summary>
/// Pitched and percussive voices, each mixed into a buffer at a sample offset. With <c>wrap</c> set, a voice that
/// runs past the end of a looping buffer continues at its beginning.
/// </summary>
public static class Instruments
{
    private const double TwoPi = 2 * Math.PI;

    /// <summary>Soft electric piano: two-operator FM whose modulation index falls as the note decays.</summary>
    public static void ElectricPiano(float[] buffer, long start, double duration, double frequency, double amplitude, bool wrap)
    {
        int n = Synth.Samples(duration + 0.6);
        double carrier = 0, modulator = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double env = Envelope.Percussive(t, 0.004, 0.45) * Release(t, duration, 0.12);
            double index = 0.2 + 1.3 * Math.Exp(-t / 0.12);
            double y = Math.Sin(carrier + index * Math.Sin(modulator));
            carrier += TwoPi * frequency / Synth.SampleRate;
            modulator += TwoPi * frequency / Synth.SampleRate;
            Synth.Add(buffer, start + i, y * env * amplitude, wrap);
        }
    }

    /// <summary>Round plucked bass: fundamental with a little second and third harmonic.</summary>
    public static void Bass(float[] buffer, long start, double duration, double frequency, double amplitude, bool wrap)
    {
        int n = Synth.Samples(duration + 0.08);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double env = Envelope.Percussive(t, 0.006, 0.35) * Release(t, duration, 0.06);
            double y = Math.Sin(phase) + 0.3 * Math.Sin(2 * phase) + 0.08 * Math.Sin(3 * phase);
            phase += TwoPi * frequency / Synth.SampleRate;
            Synth.Add(buffer, start + i, y * env * amplitude, wrap);
        }
    }

    /// <summary>Breathy flute-like lead with delayed vibrato.</summary>
    public static void Flute(float[] buffer, long start, double duration, double frequency, double amplitude, Rng rng, bool wrap)
    {
        int n = Synth.Samples(duration + 0.1);
        double phase = 0;
        var breath = Biquad.BandPass(frequency * 2, 2);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double env = Envelope.Adsr(t, duration, 0.03, 0.1, 0.8, 0.09);
            double vibrato = 1 + 0.004 * Math.Min(1, t / 0.25) * Math.Sin(TwoPi * 5.5 * t);
            double y = Math.Sin(phase) + 0.18 * Math.Sin(2 * phase) + 0.06 * Math.Sin(3 * phase)
                + 0.25 * breath.Process(rng.Noise());
            phase += TwoPi * frequency * vibrato / Synth.SampleRate;
            Synth.Add(buffer, start + i, y * env * amplitude, wrap);
        }
    }

    /// <summary>Glockenspiel: inharmonic bar partials (1, 2.76, 5.40), the upper ones dying fast.</summary>
    public static void Glockenspiel(float[] buffer, long start, double frequency, double amplitude, bool wrap)
    {
        int n = Synth.Samples(1.2);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double w = TwoPi * frequency * t;
            double y = Math.Sin(w) * Math.Exp(-t / 0.4)
                + 0.35 * Math.Sin(2.76 * w) * Math.Exp(-t / 0.12)
                + 0.15 * Math.Sin(5.40 * w) * Math.Exp(-t / 0.05);
            Synth.Add(buffer, start + i, y * Math.Min(1, t / 0.002) * amplitude, wrap);
        }
    }

    /// <summary>Soft kick: a sine falling from 120 Hz to 45 Hz.</summary>
    public static void Kick(float[] buffer, long start, double amplitude, bool wrap)
    {
        int n = Synth.Samples(0.35);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double f = 45 + 75 * Math.Exp(-t / 0.03);
            phase += TwoPi * f / Synth.SampleRate;
            Synth.Add(buffer, start + i, Math.Sin(phase) * Envelope.Percussive(t, 0.002, 0.11) * amplitude, wrap);
        }
    }

    /// <summary>Light snare or clap: band-passed noise burst over a short 190 Hz body.</summary>
    public static void Snare(float[] buffer, long start, double amplitude, Rng rng, bool wrap)
    {
        int n = Synth.Samples(0.3);
        var band = Biquad.BandPass(1800, 0.8);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double noise = band.Process(rng.Noise()) * Envelope.Percussive(t, 0.001, 0.07);
            double body = Math.Sin(phase) * Envelope.Percussive(t, 0.001, 0.04) * 0.4;
            phase += TwoPi * 190 / Synth.SampleRate;
            Synth.Add(buffer, start + i, (noise * 1.6 + body) * amplitude, wrap);
        }
    }

    /// <summary>Closed hi-hat or shaker: high-passed noise with a very short decay (seconds).</summary>
    public static void Hat(float[] buffer, long start, double amplitude, double decay, Rng rng, bool wrap)
    {
        int n = Synth.Samples(decay * 7);
        var high = Biquad.HighPass(7000, 0.9);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Synth.SampleRate;
            Synth.Add(buffer, start + i, high.Process(rng.Noise()) * Envelope.Percussive(t, 0.0005, decay) * amplitude, wrap);
        }
    }

    private static double Release(double t, double duration, double release) =>
        t <= duration ? 1 : Math.Max(0, 1 - (t - duration) / release);
}
