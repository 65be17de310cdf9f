namespace RunningSum.Game.Sdk.Attribution;

/// <summary>The attribution SDK as the game uses it; every call is made on the main thread and returns at once.</summary>
public interface IAttributionSdk
{
    /// <summary>Starts the SDK; a null or empty app token leaves it switched off.</summary>
    void Start(AttributionConfig config);

    /// <summary>Tracks a custom event.</summary>
    void TrackEvent(AttributionEvent attributionEvent);

    /// <summary>Tracks the revenue of one ad impression.</summary>
    void TrackAdRevenue(AttributionAdRevenue revenue);
}

/// <summary>Where the attribution SDK reports to.</summary>
public enum AttributionEnvironment
{
    Sandbox,
    Production,
}

/// <summary>The SDK's start configuration.</summary>
/// <param name="AppToken">The app token (a secret; never logged or stored).</param>
/// <param name="Environment">Sandbox or production.</param>
public sealed record AttributionConfig(string? AppToken, AttributionEnvironment Environment);

/// <summary>A custom event made from an event token.</summary>
/// <param name="EventToken">The token (a secret; never logged or stored).</param>
/// <param name="Name">What the event stands for ("level_end", "engagement", …); this is what gets recorded.</param>
public sealed record AttributionEvent(string EventToken, string Name);

/// <summary>The ad-revenue record of one impression.</summary>
public sealed class AttributionAdRevenue
{
    /// <summary>The source identifier of the ad mediation SDK in use.</summary>
    public const string SourceMediation = "rs_mediation_sim";

    public AttributionAdRevenue(string source) => Source = source;

    public string Source { get; }

    /// <summary>Revenue in <see cref="Currency"/>.</summary>
    public double Revenue { get; private set; }

    public string Currency { get; private set; } = "USD";

    public string? AdRevenueNetwork { get; set; }

    public string? AdRevenueUnit { get; set; }

    public string? AdRevenuePlacement { get; set; }

    public void SetRevenue(double revenue, string currency)
    {
        Revenue = revenue;
        Currency = currency;
    }
}
