/*
 * Copies each ad event's parameters into the analytics wrapper's own parameter type and hands them
 * on under the unchanged event name, while error messages pass straight through.
 */
using RunningSum.Game.Services.Analytics;

namespace RunningSum.Game.Services.Ads;

/// <summary>The ad service's events into the analytics wrapper, as custom events with their parameters in order.</summary>
public sealed class FirebaseAdAnalytics : IAdAnalytics
{
    private readonly FirebaseWrapper _firebase;

    public FirebaseAdAnalytics(FirebaseWrapper firebase) => _firebase = firebase;

    /// <inheritdoc />
    public void AddEvent(string name, AdEventParameter[] parameters)
    {
        var converted = new FirebaseWrapper.Param[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            // The kind decides which value field is read; kinds other than Long and Double go out
            // as strings, which Param cuts to 99 characters (120 become the first 99) and null
            // becomes empty.
            converted[i] = p.Kind switch
            {
                AdEventValueKind.Long => new FirebaseWrapper.Param(p.Name, p.LongValue),
                AdEventValueKind.Double => new FirebaseWrapper.Param(p.Name, p.DoubleValue),
                _ => new FirebaseWrapper.Param(p.Name, p.StringValue),
            };
        }
        _firebase.AddEvent(name, converted);
    }

    /// <inheritdoc />
    public void AddErrorEvent(string message) => _firebase.AddErrorEvent(message);
}
