using System.Security.Cryptography;

namespace RunningSum.Engine.Platform;

/// <summary>
/// A seeded random source (xoshiro128**), so that a seed and an input trace reproduce a run. Allocation free.
/// </summary>
public sealed class RandomSource
{
    private uint _s0, _s1, _s2, _s3;

    private static readonly Lazy<int> processSeed = new(() => RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue));

    public RandomSource(int seed) => Reseed(seed);

    /// <summary>
    /// A seed drawn once per process from the operating system's entropy source, for runs that were given
    /// none: every installation then draws its own values, and the same process always reports the same seed.
    /// </summary>
    public static int ProcessSeed => processSeed.Value;

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        var x = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        _s0 = (uint)SplitMix(ref x);
        _s1 = (uint)SplitMix(ref x);
        _s2 = (uint)SplitMix(ref x);
        _s3 = (uint)SplitMix(ref x);
    }

    /// <summary>A uniform value in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / (1 << 24));

    /// <summary>A uniform value in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>A uniform integer in [min, max) (max exclusive); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextUInt() % (uint)(max - min));

    public uint NextUInt()
    {
        var result = RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
