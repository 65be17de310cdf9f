using System.Text.Json;
using System.Text.Json.Serialization;
using RunningSum.Game.Sdk.Ads;

namespace RunningSum.Game.Platform.Ads;

/// <summary>
/// Reads and writes <see cref="ConsentDialogState"/> in <c>ad-network.json</c> by name. Files written by older
/// builds name the states "Unknown", "Applies" and "DoesNotApply"; those are read as the states they stood for,
/// since a stored settings file is its maker's own. A number is taken as the state's value, and a name that is
/// no state reads as an undefined value, so the settings' check logs it and uses the default while the rest of
/// the file is kept.
/// </summary>
internal sealed class ConsentDialogStateConverter : JsonConverter<ConsentDialogState>
{
    /// <summary>The value a name that is no state reads as (never a defined state).</summary>
    internal const ConsentDialogState Unrecognised = (ConsentDialogState)(-1);

    /// <inheritdoc />
    public override ConsentDialogState Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number)
            return reader.TryGetInt32(out var value) ? (ConsentDialogState)value : Unrecognised;
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException("consentDialogState must be a name or a number");
        return Parse(reader.GetString());
    }

    /// <inheritdoc />
    public override void Write(Utf8JsonWriter writer, ConsentDialogState value, JsonSerializerOptions options)
    {
        if (Enum.IsDefined(value))
            writer.WriteStringValue(value.ToString());
        else
            writer.WriteNumberValue((int)value);
    }

    /// <summary>The state a stored name stands for, today's names and the older ones alike, any case.</summary>
    internal static ConsentDialogState Parse(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 32 || !char.IsLetter(name[0]))
            return Unrecognised;
        if (Enum.TryParse<ConsentDialogState>(name, ignoreCase: true, out var state) && Enum.IsDefined(state))
            return state;
        return name.ToUpperInvariant() switch
        {
            "UNKNOWN" => ConsentDialogState.NotReported,
            "APPLIES" => ConsentDialogState.Required,
            "DOESNOTAPPLY" => ConsentDialogState.NotRequired,
            _ => Unrecognised,
        };
    }
}
