namespace RunningSum.Warehouse.Wire;

/// <summary>
/// The bounds of the collector's wire format. The collector refuses anything outside them; an uploader can
/// use the same numbers to cut its batches.
/// </summary>
public static class WireLimits
{
    /// <summary>Most events in one batch.</summary>
    public const int MaxEventsPerBatch = 500;

    /// <summary>Most entries in an event's params and in a batch's user properties.</summary>
    public const int MaxEntries = 25;

    /// <summary>Longest string value (UTF-16 code units) of a param or user property.</summary>
    public const int MaxStringLength = 100;

    /// <summary>Longest session string (UTF-16 code units).</summary>
    public const int MaxSessionLength = 100;

    /// <summary>Longest event name or param key: the first character a letter, then up to 39 more.</summary>
    public const int MaxNameLength = 40;

    /// <summary>Largest request body as sent (gzip-compressed), in bytes: 1 MiB.</summary>
    public const long MaxCompressedBytes = 1L << 20;

    /// <summary>Largest request body after decompression, in bytes: 16 MiB.</summary>
    public const long MaxUncompressedBytes = 16L << 20;

    /// <summary>Earliest event time accepted: 2020-01-01 UTC.</summary>
    public static readonly DateTimeOffset EarliestTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>How far ahead of the collector's clock an event time may lie.</summary>
    public static readonly TimeSpan MaxClockAhead = TimeSpan.FromDays(1);

    /// <summary>True when <paramref name="name"/> matches <c>[a-z][a-z0-9_]{0,39}</c>.</summary>
    public static bool IsValidName(string name)
    {
        if (name.Length == 0 || name.Length > MaxNameLength || name[0] < 'a' || name[0] > 'z')
            return false;
        foreach (var c in name)
        {
            if (!((c >= 'a' && c <= 'z') || (c >= '0' && c <= '9') || c == '_'))
                return false;
        }
        return true;
    }

    /// <summary>
    /// True when <paramref name="id"/> is a UUID in its canonical 36-character form (lower- or upper-case hex,
    /// dashes at 8, 13, 18 and 23).
    /// </summary>
    public static bool IsCanonicalUuid(string id)
    {
        if (id.Length != 36)
            return false;
        for (var i = 0; i < 36; i++)
        {
            var c = id[i];
            var dash = i is 8 or 13 or 18 or 23;
            if (dash ? c != '-' : !char.IsAsciiHexDigit(c))
                return false;
        }
        return true;
    }
}
