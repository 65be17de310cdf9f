/*
 * Turns the data folders under the given roots into one set of report tables. A parallel loop
 * reads one database per folder and builds a player history from it, leaving histories and
 * problems in arrays indexed by folder. A sequential pass then drops repeated installations and
 * gathers the problems, and HistoryTables.Build makes the tables, which Read passes on to
 * ReportBuilder for the figures.
 */
using System.Diagnostics;
using RunningSum.Tools.Telemetry.Aggregates;
using RunningSum.Tools.Telemetry.Data;
using RunningSum.Tools.Telemetry.Model;

namespace RunningSum.Tools.Telemetry.Report;

/// <summary>Reads many data folders in parallel, reporting progress on standard error, and builds the report's tables.</summary>
public static class ReportRunner
{
    /// <summary>Reads the databases under <paramref name="roots"/> (see <see cref="DataFolders.Find"/>) into the report's tables.</summary>
    public static ReportTables ReadTables(IReadOnlyList<string> roots, TextWriter? progress)
    {
        var problems = new List<ReadProblem>();
        var folders = DataFolders.Find(roots, problems);
        // One slot per folder: each parallel iteration writes only its own index, so no lock is
        // needed, and the merge below follows folder order whichever thread finishes first.
        var histories = new PlayerHistory?[folders.Count];
        var folderProblems = new ReadProblem?[folders.Count];
        var skippedRows = 0;
        var done = 0;
        var clock = Stopwatch.StartNew();
        var lastReport = 0L;
        Parallel.For(0, folders.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
        {
            AnalyticsDatabase.Read(folders[i], out var installation, out var problem, out var skipped);
            folderProblems[i] = problem;
            if (installation is not null)
                histories[i] = HistoryBuilder.Build(installation);
            Interlocked.Add(ref skippedRows, skipped);
            var n = Interlocked.Increment(ref done);
            var now = clock.ElapsedMilliseconds;
            var last = Interlocked.Read(ref lastReport);
            // Threads that saw the same last time compete in the exchange and only the winner
            // prints. With a last report at 700 ms, a folder finishing at 1100 stays silent and
            // one at 1200 prints; the final folder need not wait out the 500 ms.
            if (progress is not null && (n == folders.Count || now - last >= 500) && Interlocked.CompareExchange(ref lastReport, now, last) == last)
            {
                lock (progress)
                    progress.WriteLine("read " + n + " / " + folders.Count + " databases");
            }
        });
        // The same installation reached twice (a folder named twice, or a copy of a data folder) counts once.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var duplicates = 0;
        var players = new List<PlayerHistory>();
        for (var i = 0; i < folders.Count; i++)
        {
            // The slot stays null when the read gave no installation.
            if (histories[i] is { } h)
            {
                if (seen.Add(h.Id))
                    players.Add(h);
                else
                    duplicates++;
            }
            if (folderProblems[i] is { } p)
                problems.Add(p);
        }
        foreach (var p in problems)
            progress?.WriteLine("skipped " + p.Folder + ": " + p.Detail);
        if (duplicates > 0)
            progress?.WriteLine(duplicates + " databases repeat an installation already read and were counted once");
        // One root labels the report with its own path; three roots give "3 folders".
        return HistoryTables.Build(players, problems, skippedRows, duplicates, roots.Count == 1 ? roots[0] : roots.Count + " folders");
    }

    /// <summary>Reads the folders and computes the figures.</summary>
    public static ReportFigures Read(IReadOnlyList<string> roots, TextWriter? progress) => ReportBuilder.Build(ReadTables(roots, progress));
}
