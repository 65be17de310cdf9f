using System.Runtime.InteropServices;
using RunningSum.Engine.Audio;

namespace RunningSum.Desktop.Audio;

/// <summary>
/// A clip's encoded file copied to native memory. raylib's music streams decode straight from the memory they
/// are given and keep pointing at it, so the copy must outlive every stream made from it: it is counted, with
/// one hold for the clip itself (given up when the clip is unloaded) and one per stream.
/// </summary>
internal sealed unsafe class ClipMemory
{
    private int _holds;

    private ClipMemory(AudioClip clip)
    {
        Length = clip.Data.Length;
        Data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, Length));
        clip.Data.CopyTo(new Span<byte>(Data, Length));
    }

    /// <summary>The copied clip bytes in native memory, valid until the memory is freed.</summary>
    public byte* Data { get; private set; }

    /// <summary>Number of bytes at <see cref="Data"/>.</summary>
    public int Length { get; }

    /// <summary>The shared copy of <paramref name="clip"/>, with one more hold for the caller.</summary>
    public static ClipMemory Acquire(AudioClip clip, Dictionary<AudioClip, ClipMemory> shared)
    {
        if (!shared.TryGetValue(clip, out var memory))
        {
            memory = new ClipMemory(clip) { _holds = 1 };
            shared.Add(clip, memory);
            clip.Attach(new ClipHold(clip, memory, shared));
        }
        memory._holds++;
        return memory;
    }

    /// <summary>Gives up one hold; the memory is freed with the last.</summary>
    public void Release()
    {
        if (--_holds > 0 || Data == null) return;
        NativeMemory.Free(Data);
        Data = null;
    }

    private sealed class ClipHold(AudioClip clip, ClipMemory memory, Dictionary<AudioClip, ClipMemory> shared) : IDisposable
    {
        public void Dispose()
        {
            if (shared.TryGetValue(clip, out var current) && current == memory) shared.Remove(clip);
            memory.Release();
        }
    }
}
