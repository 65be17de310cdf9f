using System.Diagnostics;
using RunningSum.Tools.Telemetry.Data;
using RunningSum.Tools.Telemetry.Model;

namespace RunningSum.Tools.Telemetry.Report;

/// <summary>Reads many data folders in parallel, reporting progress on standard error, and builds the figures.</summary>
public static class ReportRunner
{
    /// <summary>Reads the databases under <paramref name="roots"/> (see <see cref="DataFolders.Find"/>).</summary>
    public static ReportFigures Read(IEnumerable<string> roots, TextWriter? progress)
    {
        var problems = new List<ReadProblem>();
        var folders = DataFolders.Find(roots, problems);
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
            if (progress is not null && (n == folders.Count || now - last >= 500) && Interlocked.CompareExchange(ref lastReport, now, last) == last)
            {
                lock (progress)
                    progress.WriteLine("read " + n + " / " + folders.Count + " databases");
            }
        });
        var players = new List<PlayerHistory>();
        for (var i = 0; i < folders.Count; i++)
        {
            if (histories[i] is { } h)
                players.Add(h);
            if (folderProblems[i] is { } p)
                problems.Add(p);
        }
        foreach (var p in problems)
            progress?.WriteLine("skipped " + p.Folder + ": " + p.Detail);
        return ReportBuilder.Build(players, problems, skippedRows);
    }
}
