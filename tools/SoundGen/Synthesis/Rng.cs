namespace RunningSum.Tools.SoundGen.Synthesis;

/// <summary>
/// Seeded pseudo-random source (SplitMix64). Our own rather than <see cref="System.Random"/>, so the generated
/// clips never change because the runtime changed its generator.
/// </summary>
public sealed class Rng
{
    private ulong state;

    /// <summary>Starts the sequence from <paramref name="seed"/>; equal seeds give equal sequences.</summary>
    public Rng(ulong seed) => state = seed;

    /// <summary>Next 64 random bits.</summary>
    public ulong NextBits()
    {
        // SplitMix64 (Steele, Lea, Flood: "Fast splittable pseudorandom number generators", 2014).
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform value in [0, 1).</summary>
    public double NextDouble() => (NextBits() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform value in [min, max).</summary>
    public double Range(double min, double max) => min + (max - min) * NextDouble();

    /// <summary>Uniform integer in [min, max).</summary>
    public int Range(int min, int max) => min + (int)(NextDouble() * (max - min));

    /// <summary>Uniform value in [-1, 1): white noise.</summary>
    public float Noise() => (float)(NextDouble() * 2.0 - 1.0);
}
