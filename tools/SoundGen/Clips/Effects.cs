using RunningSum.Tools.SoundGen.Synthesis;

namespace RunningSum.Tools.SoundGen.Clips;

/// <summary>The short one-shot effects of the runner: hit, bounce and the rising pops.</summary>
public static class Effects
{
    /// <summary>Number of pop clips; pop k sounds the k-th step of a rising major scale.</summary>
    public const int PopCount = 12;

    private static readonly int[] MajorScaleSteps = [0, 2, 4, 5, 7, 9, 11, 12, 14, 16, 17, 19];

    /// <summary>"Sounds/ForNative/Hit": a dull thump with a short crack, 0.3 s.</summary>
    public static float[] Hit()
    {
        var rng = new Rng(0x417);
        var buffer = new float[Synth.Samples(0.3)];
        double phase = 0;
        var crack = Biquad.BandPass(2400, 1.2);
        var body = Biquad.LowPass(900);
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double f = 70 + 160 * Math.Exp(-t / 0.025);
            phase += 2 * Math.PI * f / Synth.SampleRate;
            double thump = Math.Sin(phase) * Envelope.Percussive(t, 0.001, 0.07);
            float noise = rng.Noise();
            double grit = body.Process(noise) * Envelope.Percussive(t, 0.001, 0.04) * 1.2;
            double snap = crack.Process(noise) * Envelope.Percussive(t, 0.0005, 0.012) * 1.5;
            buffer[i] = (float)(thump + grit + snap);
        }
        Synth.FadeOutEnd(buffer, 0.02);
        Synth.Normalize(buffer, -1.5);
        return buffer;
    }

    /// <summary>"Sounds/ForNative/Bounce": a springy "boing" whose pitch wobbles and settles, 0.45 s.</summary>
    public static float[] Bounce()
    {
        var buffer = new float[Synth.Samples(0.45)];
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double wobble = Math.Sin(2 * Math.PI * 11 * t) * Math.Exp(-t / 0.12);
            double f = 260 * (1 + 0.35 * wobble) * (1 + 0.25 * Math.Exp(-t / 0.02));
            phase += 2 * Math.PI * f / Synth.SampleRate;
            double y = Math.Sin(phase) + 0.35 * Math.Sin(2 * phase) + 0.12 * Math.Sin(3 * phase);
            buffer[i] = (float)(y * Envelope.Percussive(t, 0.003, 0.13));
        }
        Synth.FadeOutEnd(buffer, 0.03);
        Synth.Normalize(buffer, -2);
        return buffer;
    }

    /// <summary>
    /// "Sounds/ForNative/Pop_{index}" for index 1 to <see cref="PopCount"/>: a bubble pop, a quick upward sweep
    /// with a fast decay, whose pitch rises with the index along a major scale from C5.
    /// </summary>
    public static float[] Pop(int index)
    {
        if (index < 1 || index > PopCount) throw new ArgumentOutOfRangeException(nameof(index));
        double baseHz = Pitch.Frequency("C5") * Math.Pow(2, MajorScaleSteps[index - 1] / 12.0);
        var buffer = new float[Synth.Samples(0.16)];
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double f = baseHz * (0.6 + 0.55 * (1 - Math.Exp(-t / 0.012)));
            phase += 2 * Math.PI * f / Synth.SampleRate;
            double y = Math.Sin(phase) + 0.2 * Math.Sin(2 * phase);
            buffer[i] = (float)(y * Envelope.Percussive(t, 0.0015, 0.035));
        }
        Synth.FadeOutEnd(buffer, 0.01);
        Synth.Normalize(buffer, -2);
        return buffer;
    }
}
