/*
 * Turns the program's arguments into a CommandLine object, or into one line of error text. Parse
 * walks the arguments from left to right and stops at the first mistake; options not given keep
 * their defaults, with null for the store and the addresses so that the caller can fall back to
 * the settings file. It neither prints nor exits: CollectorHost does that from the result.
 */
namespace RunningSum.Collector.Hosting;

/// <summary>The collector's command line: where its data folder is and what overrides the settings file.</summary>
internal sealed class CommandLine
{
    /// <summary>The text <c>--help</c> prints.</summary>
    public const string Usage = """
        RunningSum.Collector: receives the game's events and stores them.

        usage: dotnet run -c Release --project src/Collector -- [options]

          --data-dir DIR     settings, secret, logs and the embedded SQLite store live in DIR
                             (default: $XDG_DATA_HOME/RunningSum.Collector, else ~/.local/share/RunningSum.Collector)
          --store ADDRESS    sqlite:PATH (default: events.db in the data folder),
                             clickhouse:http://HOST:8123/DB, or clickhouse:http://HOST:8123/DB?cluster=NAME
          --urls URLS        address to listen on (default http://127.0.0.1:5080; several separated by ;)
          --init-store       create the store's tables and exit
          --help             print this text and exit

        Other settings (rate limit, grouping of inserts, log level) are in settings.json in the data folder,
        written with its defaults on first start. Exit code 0 on a normal end, 2 for a bad command line,
        1 when start-up cannot go on.
        """;

    /// <summary>The data folder, made absolute.</summary>
    public string DataDir { get; private set; } = DefaultDataDir();

    /// <summary>The store address given with <c>--store</c>, or null.</summary>
    public string? Store { get; private set; }

    /// <summary>The addresses given with <c>--urls</c>, or null.</summary>
    public string? Urls { get; private set; }

    /// <summary>True with <c>--init-store</c>.</summary>
    public bool InitStoreOnly { get; private set; }

    /// <summary>True with <c>--help</c>.</summary>
    public bool Help { get; private set; }

    /// <summary>Parses <paramref name="args"/>; null with <paramref name="error"/> on a bad command line.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        error = null;
        var result = new CommandLine();
        // An option given twice keeps its last value. Options are matched whole and
        // case-sensitively, so "--store=sqlite:x" is unknown while "--store sqlite:x" works.
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Takes the next argument as the option's value and moves the shared index past it, so
            // the loop does not read it as an option. At the end of the arguments, or before
            // another "--" option, it returns null and consumes nothing: "--store --help" reports
            // a missing address.
            string? Value()
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--help" or "-h":
                    // Parsing goes on after this, so a mistake later in the line still gives an
                    // error instead of the help text.
                    result.Help = true;
                    break;
                case "--init-store":
                    result.InitStoreOnly = true;
                    break;
                case "--data-dir":
                    var dir = Value();
                    // Blank text is caught along with a missing value, because GetFullPath throws
                    // on an empty path.
                    if (string.IsNullOrWhiteSpace(dir))
                    {
                        error = "--data-dir needs a folder";
                        return null;
                    }
                    // A relative folder is resolved against the current directory at start, and
                    // the result is fixed from then on.
                    result.DataDir = Path.GetFullPath(dir);
                    break;
                case "--store":
                    result.Store = Value();
                    if (result.Store is null)
                    {
                        error = "--store needs an address (sqlite:PATH or clickhouse:http://HOST:8123/DB)";
                        return null;
                    }
                    break;
                case "--urls":
                    result.Urls = Value();
                    if (result.Urls is null)
                    {
                        error = "--urls needs an address such as http://127.0.0.1:5080";
                        return null;
                    }
                    break;
                default:
                    // Stray words without dashes end here too, since no option takes more than one
                    // value.
                    error = $"unknown option '{arg}' (--help lists the options)";
                    return null;
            }
        }
        return result;
    }

    /// <summary>
    /// An unset and an empty XDG_DATA_HOME are treated alike and fall back to the home folder: for
    /// /home/u the result is /home/u/.local/share/RunningSum.Collector. With the variable set to
    /// /data it is /data/RunningSum.Collector.
    /// </summary>
    private static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "RunningSum.Collector");
    }
}
