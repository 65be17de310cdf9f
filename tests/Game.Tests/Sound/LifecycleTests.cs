/*
 * Follows a sound manager from creation to destruction, including the static Instance it sets and
 * the resources it must give back. Two tests use the fixture with its fakes; the last composes the
 * manager from scene services and loads the game's real clips. Since the newest manager becomes
 * Instance, tests that create managers must not overlap with others that check it.
 */
using RunningSum.Engine.Audio;
using RunningSum.Engine.Content;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Services.Sound;
using static RunningSum.Game.Tests.Sound.SoundFixture;

namespace RunningSum.Game.Tests.Sound;

[Collection(nameof(SoundManagerInstance))]
public sealed class LifecycleTests
{
    [Fact]
    public void CreationMakesNamedChannelNodesAndInitialisesTheNativePlugin()
    {
        // The callback sets the channel count before the nodes are made. Music channels come first
        // among the children, then the effect channels.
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
        Assert.Same(f.Manager, SoundManager.Instance);
    }

    [Fact]
    public void DestroyingTheManagerReleasesEverythingAndClearsInstance()
    {
        var f = new SoundFixture();
        f.Manager.Preload([Loop, Pop], true);
        f.Step(0.01f);
        f.Manager.PlaySe(Loop, loop: true);
        // The newer manager takes over Instance. Destroying it leaves null and does not bring the
        // older one back.
        var second = new SoundFixture();
        Assert.Same(second.Manager, SoundManager.Instance);

        second.Manager.Node.Destroy();
        Assert.Null(SoundManager.Instance);

        // The first manager is no longer Instance but must still shut down its own plugin, sources
        // and two loaded clips, and refuse later requests.
        f.Manager.Node.Destroy();
        Assert.False(f.Audio.SilentNative.Initialized);
        Assert.Empty(f.Audio.Sources);
        Assert.Equal(2, f.Loader.Unloaded.Count);
        Assert.Equal(SoundManager.InvalidChannel, f.Manager.PlaySe(Pop));
    }

    [Fact]
    public void ComposedFromSceneServicesItLoadsTheGamesClips()
    {
        var scene = new Scene();
        scene.Services.Add(new ResourceLoader(ResourceLoader.FindContentRoot()));
        // With autoUpdate off, the loop below is what advances the manager.
        var manager = scene.CreateNode("Services").AddComponent(new SoundManager { autoUpdate = false });
        string[] names = ["Sounds/bgm_2_birds", "Sounds/Decrease", "Sounds/ForNative/Hit", "Sounds/ForNative/Pop_12", "Sounds/level_complete"];
        manager.Preload(names, false);
        // Real files need real time, so the loop sleeps between updates and gives up after 500
        // rounds.
        for (int i = 0; i < 500 && manager.IsAnyClipLoading(names); i++)
        {
            Thread.Sleep(2);
            manager.ManualUpdate(0.002f);
        }
        Assert.False(manager.IsAnyClipLoading(names));
        Assert.InRange(manager.Clips!.GetClipLength("Sounds/bgm_2_birds"), 30f, 60f);
        Assert.Equal(0.3f, manager.Clips.GetClipLength("Sounds/ForNative/Hit"), 3);
        // Clears the static Instance for the tests that follow.
        manager.Node.Destroy();
    }
}

/// <summary>Tests that create sound managers touch the static <see cref="SoundManager.Instance"/>; they run one at a time.</summary>
[CollectionDefinition(nameof(SoundManagerInstance), DisableParallelization = true)]
public sealed class SoundManagerInstance;
