namespace RunningSum.Engine.Logging;

/// <summary>Shapes outside values for the log: a value echoed from a file or an option stays one short line.</summary>
public static class LogText
{
    /// <summary>Longest echoed value, in characters, before it is cut.</summary>
    public const int MaxEchoLength = 120;

    /// <summary>
    /// <paramref name="value"/> cut to <see cref="MaxEchoLength"/> characters with an ellipsis, its line
    /// breaks and other control characters shown as spaces.
    /// </summary>
    public static string Cut(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return string.Empty;
        var length = Math.Min(value.Length, MaxEchoLength);
        var clean = true;
        for (var i = 0; i < length; i++)
        {
            if (char.IsControl(value[i]))
            {
                clean = false;
                break;
            }
        }
        if (clean && value.Length <= MaxEchoLength)
            return value;
        // A surrogate pair is never split by the cut.
        if (length < value.Length && char.IsHighSurrogate(value[length - 1]))
            length--;
        var cut = length < value.Length;
        return string.Create(length + (cut ? 1 : 0), (value, length), static (span, state) =>
        {
            for (var i = 0; i < state.length; i++)
                span[i] = char.IsControl(state.value[i]) ? ' ' : state.value[i];
            if (span.Length > state.length)
                span[state.length] = '…';
        });
    }

    /// <summary>
    /// <paramref name="fullPath"/> relative to <paramref name="root"/> when it lies below it, so the log does
    /// not spell out the user's home; otherwise the path as given.
    /// </summary>
    public static string Relative(string fullPath, string root)
    {
        var relative = Path.GetRelativePath(root, fullPath);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? fullPath : relative;
    }
}
