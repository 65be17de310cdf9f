namespace RunningSum.Tools.SoundGen.Synthesis;

/// <summary>First-order low-pass or high-pass filter: cheap smoothing and rumble removal.</summary>
public sealed class OnePole : IProcessor
{
    private readonly double a;
    private readonly bool highPass;
    private double state;

    private OnePole(double cutoff, bool highPass)
    {
        a = 1 - Math.Exp(-2 * Math.PI * cutoff / Synth.SampleRate);
        this.highPass = highPass;
    }

    /// <summary>Low-pass at <paramref name="cutoff"/> Hz.</summary>
    public static OnePole LowPass(double cutoff) => new(cutoff, false);

    /// <summary>High-pass at <paramref name="cutoff"/> Hz (input minus its low-passed copy).</summary>
    public static OnePole HighPass(double cutoff) => new(cutoff, true);

    /// <inheritdoc/>
    public float Process(float x)
    {
        state += a * (x - state);
        return (float)(highPass ? x - state : state);
    }
}
