/*
 * Checks how a SoundManager is created, found through its scene and taken down. Most tests use
 * SoundFixture, whose silent backend and fake loader record what the manager holds and releases.
 * SoundManager.Of looks a manager up by scene, whereas SoundManager.Instance depends on which
 * scene's frame is running, so it is read from inside a host's step. One test leaves the fixture
 * and lets the manager find its loader in the scene's services.
 */
using RunningSum.Engine.Audio;
using RunningSum.Engine.Content;
using RunningSum.Engine.Hosting;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Services.Sound;
using static RunningSum.Game.Tests.Sound.SoundFixture;

namespace RunningSum.Game.Tests.Sound;

public sealed class LifecycleTests
{
    [Fact]
    public void CreationMakesNamedChannelNodesAndInitialisesTheNativePlugin()
    {
        // The fixture applies this setting before AddComponent, so the channels are created with
        // the count already at 3.
        var f = new SoundFixture(m => m.seChannelCount = 3);
        var node = f.Manager.Node;
        string[] names = ["BgmChannel0", "BgmChannel1", "SeChannel0", "SeChannel1", "SeChannel2"];
        Assert.Equal(names.Length, node.ChildCount);
        for (int i = 0; i < names.Length; i++)
        {
            Assert.Equal(names[i], node.GetChild(i).Name);
            Assert.NotNull(node.GetChild(i).GetComponent<AudioSource>());
        }
        Assert.True(f.Audio.SilentNative.Initialized);
        Assert.Same(f.Manager, SoundManager.Of(f.Scene));
    }

    [Fact]
    public void DestroyingTheManagerReleasesEverythingAndLeavesItsSceneWithout()
    {
        var f = new SoundFixture();
        f.Manager.Preload([Loop, Pop], true);
        f.Step(0.01f);
        f.Manager.PlaySe(Loop, loop: true);
        var second = new SoundFixture();
        // Destroying another scene's manager must not unregister this one.
        second.Manager.Node.Destroy();
        Assert.Same(f.Manager, SoundManager.Of(f.Scene));

        f.Manager.Node.Destroy();
        Assert.Null(SoundManager.Of(f.Scene));
        Assert.False(f.Audio.SilentNative.Initialized);
        Assert.Empty(f.Audio.Sources);
        // The two unloaded assets are the preloaded Loop and Pop clips.
        Assert.Equal(2, f.Loader.Unloaded.Count);
        Assert.Equal(SoundManager.InvalidChannel, f.Manager.PlaySe(Pop));
    }

    [Fact]
    public void InstanceIsTheSoundManagerOfTheSceneAtWorkAndNoneOutsideAScene()
    {
        var a = new SoundFixture();
        var b = new SoundFixture();
        var hostA = new HeadlessHost(a.Scene);
        var hostB = new HeadlessHost(b.Scene);

        Assert.Same(a.Manager, InstanceSeenInAFrameOf(hostA));
        Assert.Same(b.Manager, InstanceSeenInAFrameOf(hostB));
        // Between frames no scene is at work, so Instance is null even though both managers still
        // exist.
        Assert.Null(SoundManager.Instance);

        b.Manager.Node.Destroy();
        Assert.Null(InstanceSeenInAFrameOf(hostB));
        Assert.Same(a.Manager, InstanceSeenInAFrameOf(hostA));
        a.Manager.Node.Destroy();
    }

    [Fact]
    public void ComposedFromSceneServicesItLoadsTheGamesClips()
    {
        var scene = new Scene();
        scene.Services.Add(new ResourceLoader(ResourceLoader.FindContentRoot()));
        var manager = scene.CreateNode("Services").AddComponent(new SoundManager { autoUpdate = false });
        string[] names = ["Sounds/bgm_2_birds", "Sounds/Decrease", "Sounds/ForNative/Hit", "Sounds/ForNative/Pop_12", "Sounds/level_complete"];
        manager.Preload(names, false);
        // Automatic updates are off, so the wait itself has to drive ManualUpdate for the loads to
        // be picked up.
        Assert.True(BackgroundWork.WaitUntil(() => !manager.IsAnyClipLoading(names), () => manager.ManualUpdate(0.002f)), "the clips did not load");
        Assert.InRange(manager.Clips!.GetClipLength("Sounds/bgm_2_birds"), 30f, 60f);
        Assert.Equal(0.3f, manager.Clips.GetClipLength("Sounds/ForNative/Hit"), 3);
        manager.Node.Destroy();
    }

    /// <summary>What the game's code gets from <see cref="SoundManager.Instance"/> in the next frame of <paramref name="host"/>'s scene.</summary>
    private static SoundManager? InstanceSeenInAFrameOf(HeadlessHost host)
    {
        SoundManager? seen = null;
        // The posted action runs during the Step below, which is why the result can be returned
        // right after it.
        host.Scene.MainThread.Post(() => seen = SoundManager.Instance);
        host.Step();
        return seen;
    }
}
