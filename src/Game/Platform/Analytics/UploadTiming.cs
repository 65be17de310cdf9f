namespace RunningSum.Game.Platform.Analytics;

/// <summary>Intervals of the upload loop, in real time.</summary>
/// <param name="Interval">Between rounds while events wait (15 s).</param>
/// <param name="BackoffStart">The wait after the first failed round, doubling with each further one.</param>
/// <param name="BackoffMax">The longest wait after failures or a 429 (5 minutes).</param>
/// <param name="ExitBudget">The last round's time at exit (1 s).</param>
/// <param name="PermissionPoll">How often a loop without permission asks again.</param>
public sealed record UploadTiming(TimeSpan Interval, TimeSpan BackoffStart, TimeSpan BackoffMax, TimeSpan ExitBudget, TimeSpan PermissionPoll)
{
    /// <summary>15 s rounds, back-off from 15 s to 5 minutes, 1 s at exit, permission asked every second.</summary>
    public static UploadTiming Default { get; } = new(TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(15), TimeSpan.FromMinutes(5), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
}
