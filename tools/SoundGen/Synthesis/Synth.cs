namespace RunningSum.Tools.SoundGen.Synthesis;

/// <summary>Shared constants and buffer operations of the synthesizer. Buffers are mono floats in [-1, 1].</summary>
public static class Synth
{
    /// <summary>Sample rate of every clip in Hz.</summary>
    public const int SampleRate = 44100;

    /// <summary>Number of samples in <paramref name="seconds"/> seconds.</summary>
    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>
    /// Adds <paramref name="value"/> at <paramref name="index"/>; in a looping buffer an index past the end wraps to
    /// the beginning, so a note's tail rings on into the first bars and the loop joins without a cut.
    /// </summary>
    public static void Add(float[] buffer, long index, double value, bool wrap)
    {
        if (wrap) buffer[(int)(((index % buffer.Length) + buffer.Length) % buffer.Length)] += (float)value;
        else if (index >= 0 && index < buffer.Length) buffer[index] += (float)value;
    }

    /// <summary>Runs <paramref name="processor"/> over the buffer in place.</summary>
    public static void Apply(float[] buffer, IProcessor processor)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = processor.Process(buffer[i]);
    }

    /// <summary>
    /// Runs <paramref name="processor"/> over a looping buffer as if it had been playing for one loop already: the
    /// buffer goes through twice and the second pass is kept, so echoes and filter states at the end carry over
    /// into the beginning.
    /// </summary>
    public static void ApplyLooped(float[] buffer, IProcessor processor)
    {
        for (int i = 0; i < buffer.Length; i++) processor.Process(buffer[i]);
        Apply(buffer, processor);
    }

    /// <summary>Largest absolute sample value.</summary>
    public static float Peak(float[] buffer)
    {
        float peak = 0;
        foreach (float s in buffer) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    /// <summary>Root mean square of the samples.</summary>
    public static double Rms(float[] buffer)
    {
        double sum = 0;
        foreach (float s in buffer) sum += (double)s * s;
        return buffer.Length == 0 ? 0 : Math.Sqrt(sum / buffer.Length);
    }

    /// <summary>Scales the buffer so its peak sits at <paramref name="peakDb"/> dBFS.</summary>
    public static void Normalize(float[] buffer, double peakDb)
    {
        float peak = Peak(buffer);
        if (peak <= 0) return;
        float gain = (float)(Math.Pow(10, peakDb / 20) / peak);
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    /// <summary>Fades the last <paramref name="seconds"/> seconds to zero so a one-shot clip ends without a click.</summary>
    public static void FadeOutEnd(float[] buffer, double seconds)
    {
        int n = Math.Min(buffer.Length, Samples(seconds));
        for (int i = 0; i < n; i++) buffer[buffer.Length - 1 - i] *= (float)i / n;
    }

    /// <summary>Removes the mean so a loop has no offset and no step at its join.</summary>
    public static void RemoveDc(float[] buffer)
    {
        double sum = 0;
        foreach (float s in buffer) sum += s;
        float mean = (float)(sum / buffer.Length);
        for (int i = 0; i < buffer.Length; i++) buffer[i] -= mean;
    }
}
