/*
 * Turns the program's arguments into one options object, or into a single line of error text.
 * Parse walks the array once; small local functions fetch and check an option's value, moving the
 * shared index on, and report bad input by throwing FormatException, which Parse catches and hands
 * back as the error. Rules that tie two options together are checked after the walk, so the order
 * of options does not matter there. ApplyTrace may later overwrite the seed, bot and window
 * settings with those of a recorded run.
 */
using System.Globalization;
using RunningSum.Game.Services.Systems;

namespace RunningSum.Cli;

/// <summary>The program's options, parsed from the command line.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Kept in step with the switch in Parse by hand: a new option needs a line here and a case
    /// there. The window default repeats the initial values of WindowWidth and WindowHeight.
    /// </summary>
    public const string Usage =
        "usage: RunningSum [options]\n" +
        "  --data-dir DIR        keep save data and logs in DIR\n" +
        "  --content DIR         load levels, sounds and meshes from DIR (default: the program's own content folder)\n" +
        "  --headless            no window and no audio device; simulated frames at full speed\n" +
        "  --autoplay            a built-in bot steers the runner\n" +
        "  --player SETTINGS     with --autoplay: the bot plays like a person, SETTINGS = key=value,... with\n" +
        "                        reaction=S (s), noise=U (world units), wrong=P (0..1), levels=N, streak=K\n" +
        "  --frames N            quit after N frames\n" +
        "  --levels N            quit after N level ends\n" +
        "  --screenshot FILE     with a window (not with --headless): write the last frame as PNG before quitting\n" +
        "  --report FILE         write a JSON report of the run\n" +
        "  --window WxH          window size in pixels (default 540x960)\n" +
        "  --seed N              seed of the random generator (default: drawn from the system's entropy source)\n" +
        "  --scene NAME          start a showcase scene instead of the game (showroom, numbers, tweens, physics, empty)\n" +
        "  --record FILE         write the run's frame times and pointer events\n" +
        "  --replay FILE         play a recorded run back\n" +
        "  --safe-area L,T,R,B   cover the window's edges as a phone's notch and corners would (pixels)\n" +
        "  --cursor              show the touch cursor overlay (for recording play-throughs)\n" +
        "  --offline             the device reports no network (ads do not load; the no-connection window shows)\n" +
        "  --level N             start at level N (1-based; stored as the player's level, like the debug menu's jump)\n" +
        "  --ab KEY=VALUE        force the A/B group of test KEY to VALUE (repeatable; stored like a drawn group)\n" +
        "  --collector URL       upload the analytics events to the collector at URL (http or https) for this run\n" +
        "  --version             print the program's version\n" +
        "  -h, --help            show this text";

    /// <summary>Longest path an option accepts, in characters.</summary>
    public const int MaxPathLength = 4096;

    public string? DataDir { get; private set; }

    /// <summary>The content folder given by --content, or null for the program's own.</summary>
    public string? Content { get; private set; }
    public bool Headless { get; private set; }
    public bool Autoplay { get; private set; }

    /// <summary>The simulated player's settings (<c>--player</c>), checked at parse time; null for the perfect bot.</summary>
    public string? Player { get; private set; }
    /// <summary>
    /// Null means the option was not given, which differs from 0: Count accepts 0 and it is stored
    /// as such.
    /// </summary>
    public int? Frames { get; private set; }
    public int? Levels { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Report { get; private set; }
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;
    /// <summary>The random generator's seed: <c>--seed</c>, or one drawn from the system's entropy source once per process.</summary>
    public int Seed
    {
        // The fallback is not written to _seed, so reading the seed leaves SeedGiven false.
        get => _seed ?? RunningSum.Engine.Platform.RandomSource.ProcessSeed;
        private set => _seed = value;
    }

    /// <summary>Whether the seed was given (<c>--seed</c> or a replayed trace) rather than drawn.</summary>
    public bool SeedGiven => _seed.HasValue;

    /// <summary>
    /// Null alone marks a seed that was not given; 0 and negative numbers are valid given seeds.
    /// </summary>
    private int? _seed;
    /// <summary>
    /// Parse takes any text here and does not compare it with the scene names in the usage text.
    /// </summary>
    public string? Scene { get; private set; }
    public string? Record { get; private set; }
    public string? Replay { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Whether --version asked for the program's version instead of a run.</summary>
    public bool Version { get; private set; }
    public bool Offline { get; private set; }

    /// <summary>The collector of <c>--collector</c> (checked, with a trailing slash), or null to use collector.json's.</summary>
    public Uri? Collector { get; private set; }
    /// <summary>Highest level number --level accepts.</summary>
    public const int MaxLevelNumber = 1_000_000;

    /// <summary>The level number to start at (<c>--level</c>, 1 to <see cref="MaxLevelNumber"/>); null to go on from the stored level.</summary>
    public int? Level { get; private set; }

    /// <summary>Insets of the safe area in pixels (left, top, right, bottom); null for the whole window.</summary>
    public (int Left, int Top, int Right, int Bottom)? SafeArea { get; private set; }

    /// <summary>Whether the touch cursor overlay is switched on.</summary>
    public bool Cursor { get; private set; }

    /// <summary>A/B groups forced with --ab, as (test prefix, value), in command-line order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> ForcedTestGroups => _forcedTestGroups;

    /// <summary>
    /// Holds at most one entry per test, under the spelling of the test table, because ParseAb
    /// removes the old entry before adding.
    /// </summary>
    private readonly List<KeyValuePair<string, string>> _forcedTestGroups = new();

    /// <summary>Parses <paramref name="args"/>; on failure returns null and sets <paramref name="error"/>.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        // Filled step by step and dropped on the first error, so a caller never receives
        // half-parsed options.
        var options = new CommandLine();
        error = null;
        // Value advances this same index, so the loop's own step lands on the next option. With
        // "--frames 10 --headless", i is 0 at --frames, Value moves it to 1 and returns "10", and
        // the loop goes on at 2.
        for (var i = 0; i < args.Length; i++)
        {
            // Copied before Value moves the index, so error messages name the option and not its
            // value.
            var arg = args[i];
            // Takes the next argument whatever it looks like; a leading dash does not stop it,
            // which is what lets "--seed -5" work.
            string Value()
            {
                if (i + 1 >= args.Length)
                    throw new FormatException(arg + " needs a value");
                return args[++i];
            }
            // A path option must name something: an empty value would fail deep inside the file system calls.
            string PathValue()
            {
                var text = Value();
                // Checks only the form of the text, not whether the path exists. A path of exactly
                // 4096 characters still passes.
                if (string.IsNullOrWhiteSpace(text) || text.Contains('\0') || text.Length > MaxPathLength)
                    throw new FormatException(arg + " needs a file or folder path, not '" + Printable(text) + "'");
                return text;
            }
            int Count()
            {
                var text = Value();
                // Zero passes. "-1" parses but is refused by the sign test, while "3000000000"
                // does not fit an int, so TryParse fails and the same message results. The
                // invariant culture keeps parsing independent of the machine's language.
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
                    throw new FormatException(arg + " needs a non-negative integer, not '" + Printable(text) + "'");
                return n;
            }
            // Only FormatException becomes an error text; any other exception leaves Parse. Checks
            // called from the switch must therefore throw that type to be reported as bad input.
            try
            {
                // Names match exactly, including case. A repeated option overwrites its earlier
                // value, except --ab, which collects one group per test.
                switch (arg)
                {
                    case "--data-dir": options.DataDir = PathValue(); break;
                    case "--content": options.Content = PathValue(); break;
                    case "--headless": options.Headless = true; break;
                    case "--autoplay": options.Autoplay = true; break;
                    case "--player":
                        var settings = Value();
                        // Parsed only to reject bad settings early: the resulting model is
                        // discarded and the text itself is kept.
                        if (RunningSum.Game.Play.Autoplay.PlayerModel.Parse(settings, 0, out var modelError) is null)
                            throw new FormatException("--player: " + modelError);
                        options.Player = settings;
                        break;
                    case "--frames": options.Frames = Count(); break;
                    case "--levels": options.Levels = Count(); break;
                    case "--screenshot": options.Screenshot = PathValue(); break;
                    case "--report": options.Report = PathValue(); break;
                    case "--window": options.ParseWindow(Value()); break;
                    case "--seed":
                        var seed = Value();
                        // Does not use Count, because a seed may be negative.
                        if (!int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s))
                            throw new FormatException("--seed needs an integer, not '" + Printable(seed) + "'");
                        options.Seed = s;
                        break;
                    case "--scene": options.Scene = Value(); break;
                    case "--record": options.Record = PathValue(); break;
                    case "--replay": options.Replay = PathValue(); break;
                    case "--offline": options.Offline = true; break;
                    case "--safe-area": options.ParseSafeArea(Value()); break;
                    case "--cursor": options.Cursor = true; break;
                    case "--ab": options.ParseAb(Value()); break;
                    case "--collector":
                        if (!RunningSum.Game.Platform.Analytics.CollectorSettings.TryParseUrl(Value(), out var collector, out var collectorError))
                            throw new FormatException("--collector: " + collectorError);
                        options.Collector = collector;
                        break;
                    case "--level":
                        // Count has already refused negative numbers and non-numbers, so the range
                        // check below catches 0 and anything above 1,000,000. "--level -3" thus
                        // gets Count's message, "--level 0" the one with the range.
                        var level = Count();
                        if (level < 1 || level > MaxLevelNumber)
                            throw new FormatException("--level needs a level number from 1 to " + MaxLevelNumber.ToString(CultureInfo.InvariantCulture) + ", not '" + level.ToString(CultureInfo.InvariantCulture) + "'");
                        options.Level = level;
                        break;
                    // Only sets a flag; the remaining arguments are still parsed, and a bad one
                    // still makes Parse fail.
                    case "--help" or "-h": options.Help = true; break;
                    case "--version": options.Version = true; break;
                    // Bare words end up here too, as no argument is accepted without an option
                    // name before it.
                    default: throw new FormatException("unknown option '" + Printable(arg) + "'");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        // Tested after the loop so that --player may stand before or after --autoplay.
        if (options.Player is not null && !options.Autoplay)
        {
            error = "--player needs --autoplay";
            return null;
        }
        // A headless run draws nothing: the screenshot would silently never be written.
        if (options.Screenshot is not null && options.Headless)
        {
            error = "--screenshot needs a window; it cannot be used with --headless";
            return null;
        }
        return options;
    }

    /// <summary>An option's text as it may be echoed: short and on one line.</summary>
    private static string Printable(string text) => RunningSum.Engine.Logging.LogText.Cut(text);

    /// <summary>Takes over the settings of a recorded run that decide its outcome.</summary>
    internal void ApplyTrace(int seed, bool autoplay, string? player, int width, int height)
    {
        // Goes through the property's setter, so SeedGiven is true from here on.
        Seed = seed;
        Autoplay = autoplay;
        // A null replaces settings from the command line as well, so the recorded run alone
        // decides which bot plays.
        Player = player;
        // The size is taken as a pair or not at all: 540 × 0 leaves both current values in place.
        // The limit of 64 is also the smallest size ParseWindow accepts.
        if (width >= 64 && height >= 64)
        {
            WindowWidth = width;
            WindowHeight = height;
        }
    }

    private void ParseSafeArea(string text)
    {
        var parts = text.Split(',');
        var values = new int[4];
        if (parts.Length != 4)
            throw new FormatException("--safe-area needs four insets L,T,R,B in pixels, not '" + text + "'");
        for (var i = 0; i < 4; i++)
        {
            // Each part is trimmed, so "0, 44, 0, 34" works when passed as one argument; it gives
            // left 0, top 44, right 0, bottom 34. SafeArea is set only after all four parts have
            // passed.
            if (!int.TryParse(parts[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out values[i]) || values[i] < 0 || values[i] > 16384)
                throw new FormatException("--safe-area needs four insets L,T,R,B from 0 to 16384 pixels, not '" + text + "'");
        }
        SafeArea = (values[0], values[1], values[2], values[3]);
    }

    private void ParseAb(string text)
    {
        // Splits at the first equals sign, so "a=b=c" gives key "a" and value "b=c". Without one,
        // the whole text serves as the key and the test after the loop refuses it.
        var split = text.IndexOf('=');
        var key = split < 0 ? text : text[..split];
        var value = split < 0 ? string.Empty : text[(split + 1)..];
        AbTestEntry? entry = null;
        var known = new List<string>();
        foreach (var e in ABTestParameters.ABTestEntries)
        {
            if (e is null)
                continue;
            // Collected for the error message, which lists the tests with their values; this is
            // why the loop runs on after a match.
            known.Add(e.prefix + "=" + string.Join("|", e.values));
            if (string.Equals(e.prefix, key, StringComparison.OrdinalIgnoreCase))
                entry = e;
        }
        if (split < 0 || entry is null)
            throw new FormatException("--ab needs KEY=VALUE with a known test, not '" + Printable(text) + "'; known: " + string.Join(", ", known));
        // Returns the table's own spelling, not the typed one, so differences in case never reach
        // the stored group.
        var match = Array.Find(entry.values, v => string.Equals(v, value, StringComparison.OrdinalIgnoreCase));
        if (match is null)
            throw new FormatException("--ab " + entry.prefix + " takes one of " + string.Join(", ", entry.values) + ", not '" + Printable(value) + "'");
        // A later --ab for the same test wins, as a maker retyping it would expect.
        _forcedTestGroups.RemoveAll(p => p.Key == entry.prefix);
        // The key comes from the table too, so the exact comparison in the removal above is
        // enough. A repeated test moves to the end of the list.
        _forcedTestGroups.Add(new KeyValuePair<string, string>(entry.prefix, match));
    }

    private void ParseWindow(string text)
    {
        // Lower-casing first lets "800X600" work like "800x600"; "800x600x2" splits into three
        // parts and is refused.
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h)
            || w < 64 || h < 64 || w > 16384 || h > 16384)
            throw new FormatException("--window needs WIDTHxHEIGHT in pixels (64 to 16384), not '" + Printable(text) + "'");
        // Reached only when both numbers parsed and lie in range, so a bad height never leaves a
        // new width behind.
        WindowWidth = w;
        WindowHeight = h;
    }
}
