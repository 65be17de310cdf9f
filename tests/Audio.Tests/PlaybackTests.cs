using System.Diagnostics;
using RunningSum.Desktop.Audio;
using RunningSum.Engine.Audio;
using RunningSum.Engine.Content;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Services.Sound;

namespace RunningSum.Audio.Tests;

/// <summary>Music and effects played through raylib into a PulseAudio null sink, and what the sink's monitor heard.</summary>
[Trait("Category", "Audio")]
[Collection(nameof(AudioDevice))]
public sealed class PlaybackTests
{
    [AudioFact]
    public void EffectAndMusicAreHeardAndTheMusicFadesToSilence()
    {
        string wav = Path.Combine(Path.GetTempPath(), $"runningsum-audio-{Environment.ProcessId}.wav");
        using var sink = PulseAudioNullSink.Open();
        sink.StartRecording(wav);

        double stopAt;
        var audio = RaylibAudioBackend.Open();
        try
        {
            Assert.True(audio.IsAudible, "raylib did not open the PulseAudio device");
            var scene = new Scene();
            var loader = new ContentAssetLoader(new ResourceLoader(ResourceLoader.FindContentRoot()));
            var manager = scene.CreateNode("Services").AddComponent(new SoundManager(audio, loader) { autoUpdate = false });
            manager.Preload(["Sounds/ForNative/Hit", "Sounds/ForNative/Pop_12"], true);
            manager.Preload("Sounds/bgm_2_birds", false);

            var clock = Stopwatch.StartNew();
            double last = 0;
            bool effect = false, music = false, stopped = false;
            stopAt = double.NaN;
            while (clock.Elapsed.TotalSeconds < 5.0)
            {
                double now = clock.Elapsed.TotalSeconds;
                manager.ManualUpdate((float)(now - last));
                last = now;
                // The mixer starts about half a second after the device opens.
                if (!effect && now > 1.0) { effect = true; manager.PlaySe("Sounds/ForNative/Hit", useNativeAudio: true); }
                if (!music && now > 1.2) { music = true; manager.PlayBgm("Sounds/bgm_2_birds"); }
                if (!stopped && now > 3.0)
                {
                    stopped = true;
                    stopAt = now;
                    manager.StopBgm(0.5f);
                }
                Thread.Sleep(10);
            }
            Assert.False(manager.BgmPlaying, "the music should have faded out");
            scene.Clear();
        }
        finally
        {
            audio.Dispose();
            sink.StopRecording();
        }

        var recording = Recording.Read(wav);
        File.Delete(wav);
        // NOTE: a suspended null sink's monitor yields nothing, so the recording starts once the sink runs, not
        // when parecord starts; only its length after that is known.
        Assert.True(recording.Seconds > 2, $"recording is only {recording.Seconds:0.00} s");
        double loudest = recording.LoudestDb();
        Assert.True(loudest > -35, $"the recording is silent: loudest 0.1 s window at {loudest:0.0} dBFS");
        // The device stays open for two seconds after the fade started, so the last second lies after its end.
        double tail = recording.RmsDb(recording.Seconds - 1.0, recording.Seconds);
        Assert.True(tail < -70, $"after the fade-out the level is still {tail:0.0} dBFS (fade started at {stopAt:0.00} s)");
    }
}
