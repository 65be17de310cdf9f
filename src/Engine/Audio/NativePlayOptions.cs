namespace RunningSum.Engine.Audio;

/// <summary>Options of a native play.</summary>
/// <param name="Volume">Linear gain at the start.</param>
public readonly record struct NativePlayOptions(float Volume)
{
    /// <summary>Full volume.</summary>
    public static NativePlayOptions Default => new(1f);
}
