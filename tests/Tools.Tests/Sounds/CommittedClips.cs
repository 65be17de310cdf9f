/*
 * Supplies the sound tests with clip names from SoundCatalog and with the bytes or decoded samples
 * of the committed files. The content folder is located once, by climbing from the test binaries
 * to the folder holding RunningSum.sln.
 */
using RunningSum.Tools.SoundGen;
using RunningSum.Tools.SoundGen.Synthesis;

namespace RunningSum.Tools.Tests.Sounds;

/// <summary>Finds and reads the clips committed under content/.</summary>
internal static class CommittedClips
{
    public static string ContentRoot { get; } = FindContentRoot();

    public static TheoryData<string> AllNames() => new(SoundCatalog.Names);

    public static TheoryData<string> LoopNames() => new(SoundCatalog.LoopNames);

    public static byte[] ReadBytes(string name) => File.ReadAllBytes(SoundCatalog.FilePath(ContentRoot, name));

    public static short[] ReadSamples(string name) => WavFile.DecodeSamples(ReadBytes(name), out _);

    /// <summary>
    /// Full scale, 32768, is 0 dB, so a peak of 16384 gives about -6.02. Silence gives negative
    /// infinity.
    /// </summary>
    public static double PeakDb(short[] samples)
    {
        int peak = 0;
        // Widened to int first because Math.Abs on a short throws for -32768.
        foreach (short s in samples) peak = Math.Max(peak, Math.Abs((int)s));
        return 20 * Math.Log10(peak / 32768.0);
    }

    private static string FindContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RunningSum.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("RunningSum.sln not found above " + AppContext.BaseDirectory);
    }
}
