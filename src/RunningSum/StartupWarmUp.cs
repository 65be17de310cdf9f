using RunningSum.Engine.Physics;
using RunningSum.Game.Platform.Ads;
using RunningSum.Game.Play.Numbers;

namespace RunningSum;

/// <summary>
/// Work of the start-up that needs neither the window nor the scene, begun on worker threads before the window
/// opens (which keeps the main thread waiting on the display and the driver for ~80 ms): the serializers'
/// metadata of the files the scene reads as it is built, and the code of the first slices and contacts (see
/// <see cref="PhysicsWarmUp"/>). The main thread then finds it done; nothing here logs, reads a file or changes
/// what the run does.
/// </summary>
internal static class StartupWarmUp
{
    public static Task Begin()
    {
        var physics = Task.Run(PhysicsWarmUp.Run);
        var serializers = Task.Run(PrepareSerializers);
        return Task.WhenAll(physics, serializers);
    }

    private static void PrepareSerializers()
    {
        try
        {
            AdNetworkSettings.PrepareSerializer();
            NumberData.PrepareSerializer();
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or System.Text.Json.JsonException)
        {
            // Only a head start: the main thread's own use of the serializer reports any real fault.
        }
    }
}
