using System.Globalization;
using System.Text;

namespace RunningSum.Tools.Shared;

/// <summary>
/// The command line of a repository tool, which links this file in: options declared with their help text, parsed
/// in one pass. <c>--help</c> (or <c>-h</c>) prints the usage and ends with 0; a bad option, a missing or malformed
/// value ends with 2 and one line on standard error ("Tool: reason; --help lists the options").
/// </summary>
internal sealed class ToolCommandLine
{
    /// <summary>Longest value an option takes, in characters (paths included).</summary>
    public const int MaxValueLength = 4096;

    private readonly string _tool;
    private readonly string _summary;
    private readonly List<Option> _options = new();
    private (string Name, string Help, Action<string> Set)? _positional;

    /// <param name="tool">The tool's name, as the usage and the error line start.</param>
    /// <param name="summary">One line on what the tool does.</param>
    public ToolCommandLine(string tool, string summary)
    {
        _tool = tool;
        _summary = summary;
    }

    /// <summary>An option without a value.</summary>
    public ToolCommandLine Flag(string name, string help, Action set)
    {
        _options.Add(new Option(name, null, help, _ => set()));
        return this;
    }

    /// <summary>An option with a text value (a path, a name, a list).</summary>
    public ToolCommandLine Text(string name, string valueName, string help, Action<string> set)
    {
        _options.Add(new Option(name, valueName, help, set));
        return this;
    }

    /// <summary>An option with a whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public ToolCommandLine Integer(string name, string help, int min, int max, Action<int> set)
    {
        _options.Add(new Option(name, "N", help, text =>
        {
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
                throw new FormatException(name + " needs a whole number from " + min + " to " + max + ", not '" + Printable(text) + "'");
            set(value);
        }));
        return this;
    }

    /// <summary>An option with a finite number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public ToolCommandLine Number(string name, string help, float min, float max, Action<float> set)
    {
        _options.Add(new Option(name, "X", help, text =>
        {
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value) || value < min || value > max)
                throw new FormatException(name + " needs a number from " + min.ToString(CultureInfo.InvariantCulture) + " to "
                                          + max.ToString(CultureInfo.InvariantCulture) + ", not '" + Printable(text) + "'");
            set(value);
        }));
        return this;
    }

    /// <summary>One argument without an option name (at most one per tool).</summary>
    public ToolCommandLine Positional(string name, string help, Action<string> set)
    {
        _positional = (name, help, set);
        return this;
    }

    /// <summary>The usage text that --help prints.</summary>
    public string Usage
    {
        get
        {
            var text = new StringBuilder();
            text.Append(CultureInfo.InvariantCulture, $"{_tool}: {_summary}\nusage: {_tool} [options]");
            if (_positional is { } p)
                text.Append(CultureInfo.InvariantCulture, $" [{p.Name}]");
            text.Append('\n');
            var rows = new List<(string Left, string Help)>();
            if (_positional is { } positional)
                rows.Add((positional.Name, positional.Help));
            foreach (var option in _options)
                rows.Add((option.ValueName is null ? option.Name : option.Name + " " + option.ValueName, option.Help));
            rows.Add(("-h, --help", "show this text"));
            var width = 0;
            foreach (var row in rows)
                width = Math.Max(width, row.Left.Length);
            foreach (var (left, help) in rows)
                text.Append("  ").Append(left.PadRight(width + 2)).Append(help).Append('\n');
            return text.ToString();
        }
    }

    /// <summary>
    /// Parses <paramref name="args"/>, calling each option's setter in order. Returns null when the tool should run,
    /// otherwise its exit code: 0 after the usage was printed, 2 after one error line.
    /// </summary>
    public int? Parse(string[] args, TextWriter output, TextWriter error)
    {
        var positionalSeen = false;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                var arg = args[i];
                if (arg is "-h" or "--help")
                {
                    output.Write(Usage);
                    return 0;
                }
                var option = Find(arg);
                if (option is null)
                {
                    if (arg.StartsWith('-') || _positional is null || positionalSeen)
                        throw new FormatException(arg.StartsWith('-') ? "unknown option '" + Printable(arg) + "'" : "unexpected argument '" + Printable(arg) + "'");
                    positionalSeen = true;
                    _positional.Value.Set(Checked(_positional.Value.Name, arg));
                    continue;
                }
                if (option.ValueName is null)
                {
                    option.Set(string.Empty);
                    continue;
                }
                if (i + 1 >= args.Length)
                    throw new FormatException(option.Name + " needs a value (" + option.ValueName + ")");
                option.Set(Checked(option.Name, args[++i]));
            }
        }
        catch (FormatException e)
        {
            error.WriteLine(_tool + ": " + e.Message + "; --help lists the options");
            return 2;
        }
        return null;
    }

    private Option? Find(string name)
    {
        foreach (var option in _options)
        {
            if (option.Name == name)
                return option;
        }
        return null;
    }

    private static string Checked(string name, string value)
    {
        if (value.Length == 0 || value.Length > MaxValueLength || value.Contains('\0'))
            throw new FormatException(name + " needs a value of 1 to " + MaxValueLength + " characters, not '" + Printable(value) + "'");
        return value;
    }

    /// <summary>A value as it may be echoed: one line, at most 80 characters.</summary>
    private static string Printable(string text)
    {
        var builder = new StringBuilder(Math.Min(text.Length, 80));
        foreach (var c in text)
        {
            if (builder.Length == 80)
                return builder.Append('…').ToString();
            builder.Append(char.IsControl(c) ? '?' : c);
        }
        return builder.ToString();
    }

    private sealed record Option(string Name, string? ValueName, string Help, Action<string> Set);
}
