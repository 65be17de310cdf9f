namespace RunningSum.Game.Play.Templates;

/// <summary>The JSON type an authored value must have.</summary>
public enum PieceFieldType
{
    /// <summary>A whole JSON number that fits a 32-bit integer.</summary>
    Int,
    /// <summary>Any JSON number, read in single precision.</summary>
    Float,
    /// <summary>true or false.</summary>
    Bool,
    /// <summary>A JSON string.</summary>
    String,
    /// <summary>An array of three numbers.</summary>
    Vector3,
    /// <summary>An array of whole numbers.</summary>
    IntArray,
    /// <summary>An array of numbers.</summary>
    FloatArray,
}
