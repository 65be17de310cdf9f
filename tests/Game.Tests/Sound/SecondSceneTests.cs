using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Storage;
using RunningSum.Game.Flow;
using RunningSum.Game.Numbers;
using RunningSum.Game.Services.Sound;

namespace RunningSum.Game.Tests.Sound;

[Collection(nameof(SoundManagerInstance))]
public sealed class SecondSceneTests
{
    [Fact]
    public void ASecondGameSceneThatAsksForSoundIsToldItHasNoneOfItsOwn()
    {
        var first = new SoundFixture();
        var errors = new List<string>();
        LogHandler onLog = (text, _, level) =>
        {
            if (level == LogLevel.Error)
                errors.Add(text);
        };
        Log.BindMainThread();
        Log.MessageReceived += onLog;
        var root = Directory.CreateTempSubdirectory("second-scene-").FullName;
        var second = new Scene();
        var managers = new List<SoundManager>();
        try
        {
            second.Services.Add(new KeyValueStore(Path.Combine(root, "prefs.json")));
            second.Services.Add(NumberData.CreateFallback());
            GameSceneBuilder.Build(second, withSound: true);
            second.FindComponents(managers, includeInactive: true);
        }
        finally
        {
            Log.MessageReceived -= onLog;
            second.Clear();
            first.Manager.Node.Destroy();
            Directory.Delete(root, recursive: true);
        }

        Assert.Single(errors, e => e.Contains("SoundManager.Instance", StringComparison.Ordinal));
        Assert.Empty(managers);
    }
}
