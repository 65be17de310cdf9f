namespace RunningSum.Warehouse.Store;

/// <summary>One event as the stores keep it; built only by the batch validator.</summary>
/// <param name="Seq">The installation's sequence number, 1 or more.</param>
/// <param name="TimeMs">Event time, UTC Unix milliseconds.</param>
/// <param name="Session">The game's session string.</param>
/// <param name="Name">Event name, <c>[a-z][a-z0-9_]{0,39}</c>.</param>
/// <param name="ParamsJson">The params as compact JSON (no spaces), as validated.</param>
public readonly record struct StoredEvent(long Seq, long TimeMs, string Session, string Name, string ParamsJson);

/// <summary>One user property of an installation; a null value means the property is unset.</summary>
public readonly record struct UserProperty(string Name, string? Value);

/// <summary>A batch that passed every check of the wire format, ready for <see cref="IEventStore.AppendAsync"/>.</summary>
public sealed class ValidatedBatch
{
    internal ValidatedBatch(string installationId, StoredEvent[] events, UserProperty[] userProperties, long receivedMs)
    {
        InstallationId = installationId;
        Events = events;
        UserProperties = userProperties;
        ReceivedMs = receivedMs;
    }

    /// <summary>The installation's UUID, lower-case canonical form.</summary>
    public string InstallationId { get; }

    /// <summary>Events in strictly increasing seq order.</summary>
    public IReadOnlyList<StoredEvent> Events { get; }

    /// <summary>The installation's user properties as sent with the batch.</summary>
    public IReadOnlyList<UserProperty> UserProperties { get; }

    /// <summary>When the collector received the batch, UTC Unix milliseconds.</summary>
    public long ReceivedMs { get; }
}
