using System.Text.Encodings.Web;
using System.Text.Json;

namespace RunningSum.Warehouse.Wire;

/// <summary>The wire format's JSON settings: camelCase names, UTF-8 text kept as it is.</summary>
public static class WireJson
{
    /// <summary>Serializer options for the wire DTOs.</summary>
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
