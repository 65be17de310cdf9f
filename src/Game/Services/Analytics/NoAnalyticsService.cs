using RunningSum.Engine.Platform;
using RunningSum.Game.Sdk.Analytics;

namespace RunningSum.Game.Services.Analytics;

/// <summary>
/// The analytics service of a scene that has none: its check answers
/// <see cref="DependencyStatus.SwitchedOff"/>, so the wrapper drops every event.
/// </summary>
public sealed class NoAnalyticsService : IAnalyticsService
{
    private readonly MainThreadQueue _mainThread;

    public NoAnalyticsService(MainThreadQueue mainThread) => _mainThread = mainThread;

    public string EventAppOpen => AnalyticsEventNames.AppOpen;

    public string EventLevelStart => AnalyticsEventNames.LevelStart;

    public string EventLevelEnd => AnalyticsEventNames.LevelEnd;

    public string ParameterLevelName => "level_name";

    public string ParameterIndex => "index";

    public void CheckAndFixDependenciesAsync(Action<DependencyStatus> onComplete) =>
        _mainThread.Post(() => onComplete(DependencyStatus.SwitchedOff));

    public void LogEvent(string name) { }

    public void LogEvent(string name, AnalyticsParameter[] parameters) { }

    public void SetUserProperty(string name, string value) { }
}
