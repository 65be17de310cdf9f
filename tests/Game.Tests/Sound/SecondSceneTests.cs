/*
 * Builds two complete game scenes side by side and checks that each scene's system service uses
 * the sound manager of its own scene, not one shared between them.
 */
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Storage;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.Services.Sound;

namespace RunningSum.Game.Tests.Sound;

public sealed class SecondSceneTests
{
    [Fact]
    public void TwoGameScenesBuiltWithSoundEachGetASoundManagerOfTheirOwn()
    {
        var root = Directory.CreateTempSubdirectory("second-scene-").FullName;
        var first = new Scene();
        var second = new Scene();
        try
        {
            var firstSystem = Build(first, root, "first").SystemService;
            var secondSystem = Build(second, root, "second").SystemService;

            Assert.NotNull(SoundManager.Of(first));
            Assert.NotNull(SoundManager.Of(second));
            Assert.NotSame(SoundManager.Of(first), SoundManager.Of(second));
            Assert.Same(SoundManager.Of(first), firstSystem.SoundManager);
            Assert.Same(SoundManager.Of(second), secondSystem.SoundManager);
        }
        finally
        {
            // The scenes are cleared before the folder with their preference files is deleted.
            first.Clear();
            second.Clear();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Registers the store and the number data before the builder runs, so both are there when the
    /// game is composed. The name gives each scene its own preference file, which keeps one scene's
    /// saved settings out of the other.
    /// </summary>
    private static GameSceneHandles Build(Scene scene, string root, string name)
    {
        scene.Services.Add(new KeyValueStore(Path.Combine(root, name + "-prefs.json")));
        scene.Services.Add(NumberData.CreateFallback());
        return GameSceneBuilder.Build(scene, withSound: true);
    }
}
