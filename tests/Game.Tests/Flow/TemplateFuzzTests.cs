using System.Diagnostics;
using System.Globalization;
using System.Text;
using RunningSum.Engine.Content;
using RunningSum.Engine.Logging;
using RunningSum.Game.Play.Flow;

namespace RunningSum.Game.Tests.Flow;

/// <summary>
/// The committed level templates, damaged at random (fixed seed): every case either plays or is refused
/// with an error that names its file, no exception escapes, and memory stays bounded.
/// </summary>
public class TemplateFuzzTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Seed = 19;
    private const int Cases = 300;

    /// <summary>Frames each case plays: enough to build the level, start it and run into its first pieces.</summary>
    private const int FramesPerCase = 90;

    /// <summary>Most bytes one case may allocate; a road of a million units or 50,000 nodes asks for far more.</summary>
    private const long MaxBytesPerCase = 256L << 20;

    /// <summary>
    /// The test process is ended before it can grow past this (and wake the system's OOM killer). The whole
    /// test process is measured, with every other test class running beside this one (well under 1 GiB at their
    /// peak together), so the limit stops a runaway case, not an ordinary run; the per-case bound above, counted
    /// on this test's own thread, is the check.
    /// </summary>
    private const long MaxResidentBytes = 8L << 30;

    private static readonly string[] Numbers =
    [
        "0", "-1", "1", "0.0001", "1e39", "-3.4e38", "2147483647", "2147483648", "-2147483648", "1e6", "1e-45", "123456789", "5000", "-0.5",
    ];

    private static readonly string[] Garbage = ["{", "}", "[", "]", "\"", ",", ":", "null", "true", "\"piece\"", "\"_speed\"", "-"];

    [Fact]
    public void DamagedTemplatesPlayOrAreRefusedByNameAndNothingEscapes()
    {
        var sources = Directory.GetFiles(Path.Combine(ResourceLoader.FindContentRoot(), "Levels", "Tamble"), "*.json");
        Array.Sort(sources, StringComparer.Ordinal);
        var texts = Array.ConvertAll(sources, File.ReadAllText);
        var random = new Random(Seed);
        using var watchdog = new ResidentWatchdog(MaxResidentBytes);
        var played = 0;
        var refused = 0;
        var peak = 0L;

        for (var i = 0; i < Cases; i++)
        {
            var source = random.Next(texts.Length);
            var text = Mutate(texts[source], random);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var what = "case " + i + " (from " + Path.GetFileName(sources[source]) + ")";

            using var s = FlowScenario.Create([new LevelFixture()], 0, root => File.WriteAllText(Path.Combine(root, "Levels", FlowScenario.TableName, "Level0.json"), text));
            var exceptions = 0;
            LogHandler onLog = (_, _, level) => exceptions += level == LogLevel.Exception ? 1 : 0;
            Log.MessageReceived += onLog;
            try
            {
                s.Run(FramesPerCase);
            }
            finally
            {
                Log.MessageReceived -= onLog;
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            peak = Math.Max(peak, allocated);
            Assert.True(allocated < MaxBytesPerCase, what + " allocated " + allocated + " bytes");
            Assert.True(exceptions == 0, what + " let " + exceptions + " exceptions reach the log:\n" + string.Join("\n", s.Errors) + "\n" + text);
            Assert.True(s.Manager.state != Manager.State.PreGame, what + " never started");
            var ownErrors = s.Errors.Where(e => e.Contains("Level0")).ToList();
            if (ownErrors.Count == 0)
            {
                played++;
            }
            else
            {
                refused++;
                Assert.All(ownErrors, e => Assert.True(e.Length < 1000, what + ": an error of " + e.Length + " characters"));
                Assert.Contains(s.Errors, e => e.StartsWith("Level template Levels/" + FlowScenario.TableName + "/Level0.json, ", StringComparison.Ordinal)
                    || e.Contains("cannot be built", StringComparison.Ordinal));
            }
        }

        output.WriteLine("seed " + Seed + ": " + Cases + " cases, " + played + " played, " + refused + " refused, at most " + (peak >> 20) + " MiB allocated by one case");
        Assert.False(watchdog.Tripped);
        // Both kinds must occur, or the mutations are too gentle or too rough to test anything.
        Assert.True(played > Cases / 10 && refused > Cases / 10, "played " + played + ", refused " + refused + ", peak " + (peak >> 20) + " MiB");
    }

    /// <summary>One to three damages: a number swapped for an extreme one, a cut, a stray token, a node repeated many times, a field renamed.</summary>
    internal static string Mutate(string text, Random random)
    {
        var count = 1 + random.Next(3);
        for (var k = 0; k < count; k++)
        {
            switch (random.Next(6))
            {
                case 0:
                case 1:
                    text = SwapNumber(text, random);
                    break;
                case 2:
                    text = text[..random.Next(text.Length)];
                    break;
                case 3:
                    text = text.Insert(random.Next(text.Length), Garbage[random.Next(Garbage.Length)]);
                    break;
                case 4:
                    var start = text.IndexOf("{\"piece\"", random.Next(text.Length), StringComparison.Ordinal);
                    var end = start < 0 ? -1 : text.IndexOf('}', start);
                    if (end > start)
                    {
                        var node = text[start..(end + 1)] + ",";
                        text = text.Insert(start, new StringBuilder().Insert(0, node, random.Next(1, 400)).ToString());
                    }
                    break;
                default:
                    var quote = text.IndexOf("\"_", random.Next(text.Length), StringComparison.Ordinal);
                    if (quote >= 0)
                        text = text.Insert(quote + 2, "x");
                    break;
            }
        }
        return text;
    }

    private static string SwapNumber(string text, Random random)
    {
        for (var tries = 0; tries < 20; tries++)
        {
            var at = random.Next(text.Length);
            if (!char.IsAsciiDigit(text[at]))
                continue;
            var start = at;
            while (start > 0 && (char.IsAsciiDigit(text[start - 1]) || text[start - 1] is '.' or '-'))
                start--;
            var end = at;
            while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] is '.' or 'e' or 'E' or '-' or '+'))
                end++;
            return text[..start] + Numbers[random.Next(Numbers.Length)] + text[end..];
        }
        return text;
    }

    /// <summary>Ends the process when its resident memory passes a limit: a runaway case must not push the host into the OOM killer.</summary>
    private sealed class ResidentWatchdog : IDisposable
    {
        private readonly Timer _timer;

        public ResidentWatchdog(long limit) =>
            _timer = new Timer(_ =>
            {
                using var self = Process.GetCurrentProcess();
                if (self.WorkingSet64 <= limit)
                    return;
                Tripped = true;
                Environment.FailFast("template fuzzing passed " + (limit >> 20).ToString(CultureInfo.InvariantCulture) + " MiB of resident memory");
            }, null, 0, 100);

        public bool Tripped { get; private set; }

        public void Dispose() => _timer.Dispose();
    }
}
