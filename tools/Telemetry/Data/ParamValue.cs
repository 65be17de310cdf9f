namespace RunningSum.Tools.Telemetry.Data;

/// <summary>One event parameter as stored: a JSON number or a JSON string (anything else is kept as text).</summary>
/// <param name="Number">The value when it was a JSON number.</param>
/// <param name="Text">The value when it was a JSON string, or the raw JSON of any other kind.</param>
/// <param name="IsInteger">True when the number was written without a fraction or exponent.</param>
public readonly record struct ParamValue(double? Number, string? Text, bool IsInteger = false);
