using System.Diagnostics;
using Microsoft.Data.Sqlite;
using RunningSum.Engine.Storage;
using RunningSum.Game.Platform.Analytics;
using RunningSum.Game.Services.Systems;
using Xunit.Abstractions;

namespace RunningSum.Game.Tests.Services.Analytics;

/// <summary>
/// Kills a child that writes events and saves the record in a loop, at random moments, again and again on
/// the same data folder: the store and the database must always open, and every event the child saw
/// committed must be there, in order, without gaps.
/// </summary>
public sealed class AnalyticsKillTests
{
    private const int Kills = 50;
    private readonly ITestOutputHelper _output;

    public AnalyticsKillTests(ITestOutputHelper output) => _output = output;

    private static string ChildPath =>
        Path.GetFullPath(Path.Combine(AppContext.BaseDirectory.Replace(Path.Combine("tests", "Game.Tests"), Path.Combine("tests", "AnalyticsKillChild")),
            "AnalyticsKillChild.dll"));

    [Fact]
    public void KilledAtRandomMomentsTheStoreAndDatabaseOpenAndNoCommittedEventIsLost()
    {
        Assert.True(File.Exists(ChildPath), "the child is not built: " + ChildPath);
        var folder = Directory.CreateTempSubdirectory("analytics-kill-").FullName;
        var random = new Random(20261224);
        long committedTotal = 0, foundTotal = 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            var (session, committed) = RunAndKill(folder, random.Next(5, 400));
            Assert.True(session is not null, "run " + kill + ": the child did not start");

            // The database opens, passes its check, and holds the session's events 0..n-1 in order.
            using (var connection = AnalyticsSchema.Open(Path.Combine(folder, AnalyticsSchema.FileName), DateTime.UtcNow))
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "select params from events where session = $s order by seq";
                command.Parameters.AddWithValue("$s", session);
                using var reader = command.ExecuteReader();
                long expected = 0;
                while (reader.Read())
                {
                    Assert.Equal("{\"i\":" + expected + "}", reader.GetString(0));
                    expected++;
                }
                Assert.True(expected >= committed, "run " + kill + ": " + committed + " events were committed, " + expected + " found");
                committedTotal += committed;
                foundTotal += expected;
            }
            SqliteConnection.ClearAllPools();

            // The store opens without being set aside, and its record reads.
            var store = new KeyValueStore(Path.Combine(folder, "prefs.json"));
            Assert.False(File.Exists(store.FilePath + ".corrupt"), "run " + kill + ": the store was unreadable");
            if (store.HasKey(SystemService.saveDataKey))
                Assert.NotNull(SaveDataJson.Read(store.GetString(SystemService.saveDataKey), 250f));
        }
        _output.WriteLine(Kills + " kills: " + committedTotal + " events seen committed, " + foundTotal + " found in the database");
        Directory.Delete(folder, true);
    }

    private static (string? Session, long Committed) RunAndKill(string folder, int milliseconds)
    {
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The child's memory is capped, as every soak child's is.
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("ulimit -v 4000000; exec dotnet \"$0\" \"$1\"");
        // glibc reserves 64 MB of address space per thread's malloc arena; under the cap that, not the heap, ran out.
        start.Environment["MALLOC_ARENA_MAX"] = "2";
        start.ArgumentList.Add(ChildPath);
        start.ArgumentList.Add(folder);
        using var child = Process.Start(start)!;
        string? session = null;
        long committed = 0;
        var gate = new object();
        var started = new ManualResetEventSlim();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (gate)
            {
                if (e.Data.StartsWith("session ", StringComparison.Ordinal))
                {
                    session = e.Data[8..];
                    started.Set();
                }
                else if (e.Data.StartsWith("committed ", StringComparison.Ordinal))
                {
                    committed = Math.Max(committed, long.Parse(e.Data[10..], System.Globalization.CultureInfo.InvariantCulture));
                }
            }
        };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        if (started.Wait(TimeSpan.FromSeconds(60)))
            Thread.Sleep(milliseconds);
        // What the child had reported before the kill is what must survive it.
        long seen;
        lock (gate)
            seen = committed;
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        lock (gate)
            return (session, seen);
    }
}
