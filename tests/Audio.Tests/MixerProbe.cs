using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace RunningSum.Audio.Tests;

/// <summary>
/// Watches raylib's mixed output from its audio thread: counts mixer callbacks and, when armed, stamps the
/// first callback that carries a sample that is not zero.
/// </summary>
internal static unsafe class MixerProbe
{
    private static volatile int _armed;
    private static long _firstSound;
    private static int _callbacks;

    public static int Callbacks => Volatile.Read(ref _callbacks);

    /// <summary>Stopwatch timestamp of the first audible callback since <see cref="Arm"/>, or 0.</summary>
    public static long FirstSound => Interlocked.Read(ref _firstSound);

    public static void Attach() => Raylib.AttachAudioMixedProcessor(&Process);

    public static void Detach() => Raylib.DetachAudioMixedProcessor(&Process);

    public static void Arm()
    {
        Interlocked.Exchange(ref _firstSound, 0);
        _armed = 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process(void* buffer, uint frames)
    {
        Interlocked.Increment(ref _callbacks);
        if (_armed == 0) return;
        // raylib mixes 32-bit float stereo.
        float* samples = (float*)buffer;
        for (uint i = 0; i < frames * 2; i++)
        {
            if (samples[i] == 0f) continue;
            Interlocked.Exchange(ref _firstSound, Stopwatch.GetTimestamp());
            _armed = 0;
            return;
        }
    }
}
