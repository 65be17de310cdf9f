using System.Text.Json;

namespace RunningSum.Warehouse.Wire;

/// <summary>
/// The body of <c>POST /v1/events</c> before compression: one installation's events in increasing
/// <see cref="WireEvent.Seq"/> order and its current A/B user properties.
/// </summary>
public sealed class EventBatch
{
    /// <summary>The installation's UUID, canonical 36-character form.</summary>
    public string InstallationId { get; set; } = "";

    /// <summary>User property name to its value (string up to 100 characters, or null); at most 25 entries.</summary>
    public Dictionary<string, string?>? UserProperties { get; set; }

    /// <summary>At most <see cref="WireLimits.MaxEventsPerBatch"/> events, seq strictly increasing.</summary>
    public List<WireEvent> Events { get; set; } = [];
}

/// <summary>One event of an <see cref="EventBatch"/>.</summary>
public sealed class WireEvent
{
    /// <summary>The installation's sequence number of the event, 1 or more.</summary>
    public long Seq { get; set; }

    /// <summary>When the event happened, UTC ISO-8601 (for example <c>2027-01-04T06:28:27.123Z</c>).</summary>
    public string Time { get; set; } = "";

    /// <summary>The game's session string (1 to 100 characters).</summary>
    public string Session { get; set; } = "";

    /// <summary>Event name, <c>[a-z][a-z0-9_]{0,39}</c>.</summary>
    public string Name { get; set; } = "";

    /// <summary>Flat parameters: at most 25, values string (≤ 100 characters), finite number, bool or null.</summary>
    public Dictionary<string, JsonElement>? Params { get; set; }
}
