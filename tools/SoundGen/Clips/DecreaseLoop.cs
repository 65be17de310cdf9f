using RunningSum.Tools.SoundGen.Synthesis;

namespace RunningSum.Tools.SoundGen.Clips;

/// <summary>
/// "Sounds/Decrease": a one-second grinding loop, a buzzing low tone and rasping band-passed noise under a fast
/// tremolo. Every periodic part completes a whole number of cycles in the loop and the noise filters run over the
/// loop twice, so the end flows into the beginning.
/// </summary>
public static class DecreaseLoop
{
    /// <summary>Length of the loop in seconds.</summary>
    public const double Seconds = 1.0;

    /// <summary>Renders the loop.</summary>
    public static float[] Render()
    {
        var rng = new Rng(0xDEC);
        int n = Synth.Samples(Seconds);
        var noise = new float[n];
        for (int i = 0; i < n; i++) noise[i] = rng.Noise();
        var rasp = (float[])noise.Clone();
        Synth.ApplyLooped(rasp, Biquad.BandPass(1400, 1.5));
        var hiss = noise;
        Synth.ApplyLooped(hiss, Biquad.BandPass(4200, 2.5));

        var buffer = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Synth.SampleRate;
            // Whole cycles per second: 90 Hz buzz, 18 Hz grinding tremolo, 3 Hz surge.
            double w = 2 * Math.PI * 90 * t;
            double buzz = Math.Sin(w) + 0.5 * Math.Sin(2 * w) + 0.33 * Math.Sin(3 * w) + 0.25 * Math.Sin(4 * w) + 0.2 * Math.Sin(5 * w);
            double tremolo = 0.55 + 0.45 * Math.Sin(2 * Math.PI * 18 * t);
            double surge = 0.85 + 0.15 * Math.Sin(2 * Math.PI * 3 * t);
            buffer[i] = (float)((0.35 * buzz + 2.2 * rasp[i] * tremolo + 0.8 * hiss[i] * (1 - 0.6 * tremolo)) * surge);
        }
        Synth.ApplyLooped(buffer, Biquad.LowPass(6000));
        Synth.RemoveDc(buffer);
        Synth.Normalize(buffer, -5);
        return buffer;
    }
}
