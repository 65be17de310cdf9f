using System.Numerics;

namespace RunningSum.Game.Play.Templates;

/// <summary>The authored values of one template node, already checked against its piece's fields.</summary>
public sealed class PieceValues
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>No values: every getter returns its default.</summary>
    public static PieceValues Empty { get; } = new();

    internal void Set(string name, object value) => _values[name] = value;

    /// <summary>Whether the template gave the value.</summary>
    public bool Has(string name) => _values.ContainsKey(name);

    /// <summary>The value of <paramref name="field"/>, or the field's default.</summary>
    public int GetInt(PieceField field) => GetInt(field.Name, field.DefaultInt);

    /// <summary>The value of <paramref name="field"/>, or the field's default.</summary>
    public float GetFloat(PieceField field) => GetFloat(field.Name, field.DefaultFloat);

    public int GetInt(string name, int defaultValue = 0) => _values.TryGetValue(name, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string name, float defaultValue = 0f) => _values.TryGetValue(name, out var v) && v is float f ? f : defaultValue;

    public bool GetBool(string name, bool defaultValue = false) => _values.TryGetValue(name, out var v) && v is bool b ? b : defaultValue;

    public string GetString(string name, string defaultValue = "") => _values.TryGetValue(name, out var v) && v is string s ? s : defaultValue;

    public Vector3 GetVector3(string name, Vector3 defaultValue) => _values.TryGetValue(name, out var v) && v is Vector3 x ? x : defaultValue;

    /// <summary>The array value, or an empty array.</summary>
    public int[] GetIntArray(string name) => _values.TryGetValue(name, out var v) && v is int[] a ? a : Array.Empty<int>();

    /// <summary>The array value, or an empty array.</summary>
    public float[] GetFloatArray(string name) => _values.TryGetValue(name, out var v) && v is float[] a ? a : Array.Empty<float>();
}
