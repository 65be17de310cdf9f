using System.Collections.Concurrent;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Services;

/// <summary>
/// The one rule for the statics that reach the scene at work (<c>SoundManager.Instance</c>,
/// <c>Vibrator.Instance</c>, the static <c>ABTestParameters</c> switches): outside any scene's
/// frame and callbacks (<see cref="Scene.Current"/> null) there is no scene to reach, so the lookup logs one
/// error (the first time that lookup is made so in the process) and hands back a stand-in that does nothing:
/// no sound manager, a vibrator without a device, the switches' defaults that no setter keeps. Code that runs
/// outside a frame passes its scene and calls the <c>Of(scene)</c> form instead.
/// </summary>
internal static class OutsideFrame
{
    private static readonly ConcurrentDictionary<string, bool> Reported = new();

    /// <summary>Logs, once per <paramref name="lookup"/>, that it was made outside a scene's frame.</summary>
    /// <param name="lookup">The static's name, as the code calls it.</param>
    /// <param name="standIn">What the caller gets instead, for the log line.</param>
    public static void Report(string lookup, string standIn)
    {
        if (Reported.TryAdd(lookup, true))
            Log.Error(lookup + " was read outside a scene's frame: there is no scene to reach; " + standIn +
                      " (pass the scene and use Of(scene) there)");
    }
}
