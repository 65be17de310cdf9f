namespace RunningSum.Tools.SoundGen.Synthesis;

/// <summary>
/// Small room reverb: four damped parallel combs into two series all-passes, the structure and delay lengths of
/// Jezar's public-domain Freeverb (tuned for 44.1 kHz), mono and shortened.
/// </summary>
public sealed class Reverb : IProcessor
{
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356];
    private static readonly int[] AllPassLengths = [556, 441];

    private readonly float[][] combs;
    private readonly int[] combIndex;
    private readonly float[] combFilter;
    private readonly float[][] allPasses;
    private readonly int[] allPassIndex;
    private readonly float roomSize, damp, wet;

    /// <param name="roomSize">comb feedback (0–1): length of the tail</param>
    /// <param name="damp">high-frequency loss per pass (0–1)</param>
    /// <param name="wet">level of the reverberated signal added to the input (linear)</param>
    public Reverb(float roomSize, float damp, float wet)
    {
        combs = Array.ConvertAll(CombLengths, n => new float[n]);
        combIndex = new int[combs.Length];
        combFilter = new float[combs.Length];
        allPasses = Array.ConvertAll(AllPassLengths, n => new float[n]);
        allPassIndex = new int[allPasses.Length];
        this.roomSize = roomSize;
        this.damp = damp;
        this.wet = wet;
    }

    /// <inheritdoc/>
    public float Process(float x)
    {
        float input = x * 0.25f;
        float sum = 0;
        for (int c = 0; c < combs.Length; c++)
        {
            float[] line = combs[c];
            float y = line[combIndex[c]];
            combFilter[c] = y * (1 - damp) + combFilter[c] * damp;
            line[combIndex[c]] = input + combFilter[c] * roomSize;
            combIndex[c] = (combIndex[c] + 1) % line.Length;
            sum += y;
        }
        for (int a = 0; a < allPasses.Length; a++)
        {
            float[] line = allPasses[a];
            float buffered = line[allPassIndex[a]];
            line[allPassIndex[a]] = sum + buffered * 0.5f;
            sum = buffered - sum;
            allPassIndex[a] = (allPassIndex[a] + 1) % line.Length;
        }
        return x + sum * wet;
    }
}
