namespace RunningSum.Tools.SoundGen.Synthesis;

/// <summary>Echo: the input plus a delayed, fed-back and darkened copy.</summary>
public sealed class FeedbackDelay : IProcessor
{
    private readonly float[] line;
    private readonly float feedback, wet;
    private readonly OnePole damping;
    private int index;

    /// <param name="seconds">delay time in seconds</param>
    /// <param name="feedback">share of the echo fed back (0–1)</param>
    /// <param name="wet">level of the echoes added to the input (linear)</param>
    /// <param name="dampingHz">low-pass corner of the fed-back signal in Hz</param>
    public FeedbackDelay(double seconds, float feedback, float wet, double dampingHz)
    {
        line = new float[Math.Max(1, (int)Math.Round(seconds * Synth.SampleRate))];
        this.feedback = feedback;
        this.wet = wet;
        damping = OnePole.LowPass(dampingHz);
    }

    /// <inheritdoc/>
    public float Process(float x)
    {
        float delayed = line[index];
        line[index] = x + damping.Process(delayed) * feedback;
        index = (index + 1) % line.Length;
        return x + delayed * wet;
    }
}
