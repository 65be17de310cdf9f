using System.Diagnostics;
using RunningSum.Desktop.Audio;
using RunningSum.Engine.Audio;
using RunningSum.Engine.Content;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Services.Sound;

namespace RunningSum.Audio.Tests;

/// <summary>The music stream as the sink heard it when the main thread stalls.</summary>
[Trait("Category", "Audio")]
[Collection(nameof(AudioDevice))]
public sealed class StreamingTests
{
    [AudioFact]
    public void AHalfSecondFrameLeavesNoGapInTheMusic()
    {
        string wav = Path.Combine(Path.GetTempPath(), $"runningsum-stall-{Environment.ProcessId}.wav");
        using var sink = PulseAudioNullSink.Open();
        sink.StartRecording(wav);
        var audio = RaylibAudioBackend.Open();
        try
        {
            Assert.True(audio.IsAudible, "raylib did not open the PulseAudio device");
            var scene = new Scene();
            var loader = new ContentAssetLoader(new ResourceLoader(ResourceLoader.FindContentRoot()));
            var manager = scene.CreateNode("Services").AddComponent(new SoundManager(audio, loader) { autoUpdate = false });
            manager.Preload("Sounds/bgm_2_birds", false);
            var clock = Stopwatch.StartNew();
            double last = 0;
            bool music = false, stalled = false;
            while (clock.Elapsed.TotalSeconds < 4.8)
            {
                double now = clock.Elapsed.TotalSeconds;
                manager.ManualUpdate((float)(now - last));
                last = now;
                // The mixer starts about half a second after the device opens.
                if (!music && now > 1.0) { music = true; manager.PlayBgm("Sounds/bgm_2_birds"); }
                // One frame that takes half a second: nothing on this thread touches the audio meanwhile.
                if (!stalled && now > 2.2) { stalled = true; Thread.Sleep(500); }
                Thread.Sleep(10);
            }
            Assert.True(manager.BgmPlaying, "the music stopped by itself");
            scene.Clear();
        }
        finally
        {
            audio.Dispose();
            sink.StopRecording();
        }

        var recording = Recording.Read(wav);
        File.Delete(wav);
        double start = recording.FirstSoundAt();
        Assert.True(start >= 0, "the music was never heard");
        Assert.True(recording.Seconds - start > 2.6, $"only {recording.Seconds - start:0.00} s of music were recorded");
        // The music itself never goes quiet for more than a fraction of a millisecond; a starved stream
        // falls silent for as long as its buffers stay empty.
        double gap = recording.LongestSilence(start, start + 2.5, out double at);
        Assert.True(gap < 0.02, $"the music fell silent for {gap * 1000:0} ms, {at - start:0.000} s after it began");
    }
}
