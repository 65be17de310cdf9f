namespace RunningSum.Game.Sdk.Analytics;

/// <summary>Answer of the analytics service's dependency check; only <see cref="Available"/> allows use.</summary>
public enum DependencyStatus
{
    /// <summary>The service is ready for use.</summary>
    Available = 0,
    /// <summary>The service is switched off or not configured.</summary>
    SwitchedOff = 1,
    /// <summary>Its store exists but cannot be read (corrupt, of a newer build).</summary>
    StoreUnreadable = 2,
    /// <summary>Its store cannot be opened or created (read-only folder, disk full).</summary>
    StoreInaccessible = 3,
    /// <summary>Any other failure.</summary>
    OtherFailure = 4,
}
