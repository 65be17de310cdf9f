namespace RunningSum.Game.Sdk.Analytics;

/// <summary>
/// The analytics service behind <see cref="FirebaseWrapper"/>: a platform component with a dependency
/// check, event logging and user properties. All calls come from the main thread; the check's answer is
/// delivered on the main thread too.
/// </summary>
public interface IAnalyticsService
{
    /// <summary>Name of the predefined app-open event.</summary>
    string EventAppOpen { get; }

    /// <summary>Name of the predefined level-start event.</summary>
    string EventLevelStart { get; }

    /// <summary>Name of the predefined level-end event.</summary>
    string EventLevelEnd { get; }

    /// <summary>Name of the predefined level-name parameter.</summary>
    string ParameterLevelName { get; }

    /// <summary>Name of the predefined index parameter.</summary>
    string ParameterIndex { get; }

    /// <summary>
    /// Starts the check that the service can be used; <paramref name="onComplete"/> is called once, on the
    /// main thread at the start of a later frame, with <see cref="DependencyStatus.Available"/> when it can.
    /// </summary>
    void CheckAndFixDependenciesAsync(Action<DependencyStatus> onComplete);

    /// <summary>Logs an event without parameters.</summary>
    void LogEvent(string name);

    /// <summary>Logs an event with its parameters, in their order.</summary>
    void LogEvent(string name, AnalyticsParameter[] parameters);

    /// <summary>Sets a user property that later events are split by.</summary>
    void SetUserProperty(string name, string value);
}
