using RunningSum.Tools.SoundGen.Clips;
using RunningSum.Tools.SoundGen.Synthesis;

namespace RunningSum.Tools.SoundGen;

/// <summary>
/// Every clip the game loads, by resource name (relative to content/, without extension), and how to make it.
/// Generation is deterministic: the same program writes the same files.
/// </summary>
public static class SoundCatalog
{
    /// <summary>Peak level in dBFS that no clip may reach.</summary>
    public const double PeakLimitDb = -1.0;

    private static readonly (string Name, bool Loops, Func<float[]> Render)[] Entries = BuildEntries();

    /// <summary>Resource names of all clips, e.g. "Sounds/ForNative/Pop_3".</summary>
    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(Entries, e => e.Name);

    /// <summary>Resource names of the clips that are played looping and must join seamlessly.</summary>
    public static IReadOnlyList<string> LoopNames { get; } =
        Array.ConvertAll(Array.FindAll(Entries, e => e.Loops), e => e.Name);

    /// <summary>Renders one clip as samples in [-1, 1] at <see cref="Synth.SampleRate"/>.</summary>
    public static float[] Render(string name)
    {
        foreach (var entry in Entries)
            if (entry.Name == name) return entry.Render();
        throw new ArgumentException($"no clip named {name}", nameof(name));
    }

    /// <summary>Renders one clip as the bytes of its WAV file.</summary>
    public static byte[] RenderWav(string name) => WavFile.Encode(Render(name));

    /// <summary>Path of a clip's file under the content root.</summary>
    public static string FilePath(string contentRoot, string name) =>
        Path.Combine(contentRoot, name.Replace('/', Path.DirectorySeparatorChar) + ".wav");

    /// <summary>Writes every clip under <paramref name="contentRoot"/>; returns the paths written.</summary>
    public static IReadOnlyList<string> WriteAll(string contentRoot, TextWriter? report = null)
    {
        var written = new List<string>();
        foreach (var entry in Entries)
        {
            float[] samples = entry.Render();
            string path = FilePath(contentRoot, entry.Name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, WavFile.Encode(samples));
            written.Add(path);
            report?.WriteLine(FormattableString.Invariant(
                $"{entry.Name,-28} {samples.Length / (double)Synth.SampleRate,6:0.000} s  peak {Db(Synth.Peak(samples)),6:0.0} dBFS  rms {Db(Synth.Rms(samples)),6:0.0} dBFS"));
        }
        return written;
    }

    private static double Db(double linear) => linear > 0 ? 20 * Math.Log10(linear) : double.NegativeInfinity;

    private static (string, bool, Func<float[]>)[] BuildEntries()
    {
        var entries = new List<(string, bool, Func<float[]>)>
        {
            ("Sounds/bgm_2_birds", true, BirdsMusic.Render),
            ("Sounds/Decrease", true, DecreaseLoop.Render),
            ("Sounds/ForNative/Hit", false, Effects.Hit),
            ("Sounds/ForNative/Bounce", false, Effects.Bounce),
        };
        for (int i = 1; i <= Effects.PopCount; i++)
        {
            int index = i;
            entries.Add(($"Sounds/ForNative/Pop_{index}", false, () => Effects.Pop(index)));
        }
        entries.Add(("Sounds/level_complete", false, Fanfare.Render));
        return entries.ToArray();
    }
}
