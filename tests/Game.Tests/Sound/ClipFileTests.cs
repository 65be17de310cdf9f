/*
 * Decodes real and damaged sound files and checks their lengths or their refusal. Three of the
 * tests work on the decoder or its fixtures directly, while the last goes through the content
 * loader, where the decoder's exception becomes an empty result.
 */
using RunningSum.Engine.Audio;
using RunningSum.Engine.Content;

namespace RunningSum.Game.Tests.Sound;

/// <summary>Clip files as the content loader reads them: lengths from WAV and Ogg headers, broken files refused.</summary>
public sealed class ClipFileTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds the solution file, and throws
    /// once there is no parent left.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RunningSum.sln"))) return dir.FullName;
        throw new InvalidOperationException("RunningSum.sln not found");
    }

    [Fact]
    public void WavAndOggOfTheSameSoundHaveTheSameLength()
    {
        string root = RepositoryRoot();
        var wav = AudioClipDecoder.Decode("hit", File.ReadAllBytes(Path.Combine(root, "content/Sounds/ForNative/Hit.wav")));
        // Made from the WAV with `sox Hit.wav hit.ogg`.
        var ogg = AudioClipDecoder.Decode("hit", File.ReadAllBytes(Path.Combine(root, "tests/Game.Tests/Sound/Fixtures/hit.ogg")));

        // 13230 frames at 44100 per second are 0.3 seconds. The Ogg frame count is not pinned; its
        // length has to agree to three decimals.
        Assert.Equal((AudioFormat.Wav, 44100, 1, 13230L), (wav.Format, wav.SampleRate, wav.Channels, wav.Frames));
        Assert.Equal((AudioFormat.Ogg, 44100, 1), (ogg.Format, ogg.SampleRate, ogg.Channels));
        Assert.Equal(wav.Length, ogg.Length, 3);
    }

    /// <summary>
    /// The rows are an empty file, a WAV header without chunks, an Ogg page cut after six bytes,
    /// and bytes with no known signature.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 2 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 })]
    public void BrokenFilesAreRefused(byte[] data) =>
        Assert.Throws<InvalidDataException>(() => AudioClipDecoder.Decode("broken", data));

    [Fact]
    public void BrokenFileInContentLoadsAsNothing()
    {
        string content = Path.Combine(Path.GetTempPath(), "runningsum-clipfile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "Sounds"));
        File.WriteAllText(Path.Combine(content, "Sounds", "broken.wav"), "not a sound");
        try
        {
            var request = new ContentAssetLoader(new ResourceLoader(content)).LoadAsync("Sounds/broken");
            // The load finishes in the background, so the asset is read only after IsDone.
            Assert.True(BackgroundWork.WaitUntil(() => request.IsDone), "the load did not end");
            Assert.Null(request.Asset);
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }
}
