namespace RunningSum.Warehouse.Wire;

/// <summary>The body of <c>POST /v1/installations</c>.</summary>
public sealed class RegistrationRequest
{
    /// <summary>The installation's UUID, canonical 36-character form.</summary>
    public string? InstallationId { get; set; }
}

/// <summary>The answer to <c>POST /v1/installations</c>: the bearer token for that installation's batches.</summary>
public sealed class RegistrationResponse
{
    /// <summary>The installation id as registered.</summary>
    public string InstallationId { get; set; } = "";

    /// <summary>base64url HMAC-SHA256 of the id with the collector's secret (43 characters).</summary>
    public string Token { get; set; } = "";
}

/// <summary>The answer to an accepted <c>POST /v1/events</c>.</summary>
public sealed class AppendResponse
{
    /// <summary>Events newly stored.</summary>
    public int Accepted { get; set; }

    /// <summary>Events whose (installation id, seq) the store already held.</summary>
    public int Duplicates { get; set; }
}
