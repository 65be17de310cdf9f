/*
 * Dispatches the first argument to the report, export or simulate verb and returns an exit code.
 * Report loads its tables from folders, a store or a collector, then builds and writes the figures
 * along one shared path. Export makes a pass over the folders for property names, then feeds
 * installations through a lazy iterator into the Parquet writer, which fills the shared problem
 * list and counters as it goes. Argument parsing signals mistakes by throwing UsageException,
 * which RunAsync turns into usage text and code 2.
 */
using System.Diagnostics;
using System.Globalization;
using RunningSum.Tools.Telemetry.Aggregates;
using RunningSum.Tools.Telemetry.Data;
using RunningSum.Tools.Telemetry.Export;
using RunningSum.Tools.Telemetry.Report;
using RunningSum.Tools.Telemetry.Simulation;
using RunningSum.Warehouse.Store;

namespace RunningSum.Tools.Telemetry;

/// <summary>The command line: report, export, simulate. Exit 0 on success, 2 for a bad command line, 1 on failure.</summary>
public static class TelemetryProgram
{
    public const string Usage =
        "usage: Telemetry VERB ...\n" +
        "  report DIR... [--out DIR]                 report.html and summary.md over the analytics databases\n" +
        "  report --store sqlite:PATH|clickhouse:URL [--out DIR]\n" +
        "  report --collector URL [--key MAKER_KEY] [--out DIR]\n" +
        "                                            the same report, aggregated in the store (key also from RUNNINGSUM_MAKER_KEY)\n" +
        "  export DIR... --parquet FILE              every event as one Parquet row\n" +
        "  simulate --players N [--levels-per-player M] [--seed S] [--out DIR] [--ab KEY=VALUE ...]\n" +
        "           [--jobs J] [--game PATH] [--model KEY=VALUE ...] [--collector URL]\n" +
        "                                            N simulated installations, then their report\n" +
        "A DIR is a data folder (it holds analytics.db) or a folder of data folders.";

    /// <summary>
    /// Messages for a bad command line, I/O errors and denied access go to the error writer and
    /// become exit codes here; other exception types pass through to the caller.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        // Both cases print the usage to the normal output, but an empty command line counts as a
        // mistake (2) while an explicit help request succeeds (0).
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            output.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            switch (args[0])
            {
                // The await keeps the handler inside this try; returning its task directly would
                // let exceptions thrown after the first suspension bypass the catches below.
                case "report": return await ReportAsync(args[1..], output, error);
                case "export": return await ExportAsync(args[1..], output, error);
                case "simulate": return SimulateCommand.Run(args[1..], output, error);
                default: throw new UsageException("unknown verb '" + args[0] + "'");
            }
        }
        catch (UsageException e)
        {
            error.WriteLine("Telemetry: " + e.Message);
            error.WriteLine(Usage);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("Telemetry: " + e.Message);
            return 1;
        }
    }

    private static async Task<int> ReportAsync(string[] args, TextWriter output, TextWriter error)
    {
        var dirs = new List<string>();
        var outDir = "telemetry-report";
        string? store = null, collector = null, key = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out")
                outDir = Value(args, ref i);
            else if (args[i] == "--store")
                store = Value(args, ref i);
            else if (args[i] == "--collector")
                collector = Value(args, ref i);
            else if (args[i] == "--key")
                key = Value(args, ref i);
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
                throw new UsageException("unknown option '" + args[i] + "' for report");
            else
                dirs.Add(args[i]);
        }
        // Counts the kinds of source given, not the folders: two DIRs alone make 1 and pass, DIRs
        // plus --store make 2, and no source makes 0; the last two are refused.
        if ((dirs.Count > 0 ? 1 : 0) + (store is null ? 0 : 1) + (collector is null ? 0 : 1) != 1)
            throw new UsageException("report needs DIRs, or --store ADDRESS, or --collector URL (one of them)");
        var clock = Stopwatch.StartNew();
        ReportTables tables;
        if (store is not null)
        {
            if (!StoreAddress.TryParse(store, out var address, out var problem))
                throw new UsageException(problem);
            // An unreachable store is a failure at run time, not a mistake in the arguments, so it
            // ends with code 1 and without the usage text.
            try
            {
                tables = await StoreReader.ReadStoreAsync(address);
            }
            catch (StoreUnavailableException e)
            {
                error.WriteLine("Telemetry: " + e.Message);
                return 1;
            }
        }
        else if (collector is not null)
        {
            // An absolute URI alone is not enough, since file: or ftp: addresses parse too; hence
            // the scheme test.
            if (!Uri.TryCreate(collector, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
                throw new UsageException("--collector needs an http:// or https:// address");
            // The variable is read only when --key was absent. An empty --key is not null, so it
            // is not replaced from the environment and the next check refuses it.
            key ??= Environment.GetEnvironmentVariable(MakerKeyVariable);
            if (string.IsNullOrEmpty(key))
                throw new UsageException("--collector needs the maker key (--key or " + MakerKeyVariable + ")");
            tables = await StoreReader.ReadCollectorAsync(url, key);
        }
        else
            tables = ReportRunner.ReadTables(dirs, error);
        var figures = ReportBuilder.Build(tables);
        ReportWriter.Write(outDir, "RunningSum telemetry", ReportDocument.Build(figures));
        output.WriteLine("report over " + figures.Installations + " installations (" + figures.Skipped.Count + " folders skipped) written to "
            + Path.Combine(outDir, ReportWriter.HtmlFile) + " in " + clock.Elapsed.TotalSeconds.ToString("F2", CultureInfo.InvariantCulture) + " s");
        // The report has already been written at this point, even with zero installations; code 1
        // lets a calling script notice that it covers no data.
        return figures.Installations == 0 ? 1 : 0;
    }

    /// <summary>The environment variable that may carry the maker key for <c>report --collector</c>, instead of the command line.</summary>
    public const string MakerKeyVariable = "RUNNINGSUM_MAKER_KEY";

    /// <summary>Reads the folders and writes report.html, summary.md and the charts into <paramref name="outDir"/>.</summary>
    public static ReportFigures WriteReport(IReadOnlyList<string> dirs, string outDir, TextWriter? progress)
    {
        var figures = ReportRunner.Read(dirs, progress);
        ReportWriter.Write(outDir, "RunningSum telemetry", ReportDocument.Build(figures));
        return figures;
    }

    private static async Task<int> ExportAsync(string[] args, TextWriter output, TextWriter error)
    {
        var dirs = new List<string>();
        string? file = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--parquet")
                file = Value(args, ref i);
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
                throw new UsageException("unknown option '" + args[i] + "' for export");
            else
                dirs.Add(args[i]);
        }
        if (dirs.Count == 0 || file is null)
            throw new UsageException("export needs at least one DIR and --parquet FILE");
        // One list collects problems from both the folder search and the later reading of
        // databases, so its count is final only once the export has finished.
        var problems = new List<ReadProblem>();
        var folders = DataFolders.Find(dirs, problems);
        // A first pass reads only the A/B properties (for the columns); the second reads one database at a time.
        var properties = new SortedSet<string>(StringComparer.Ordinal);
        // The set merges names repeated across folders, and its ordinal order keeps the columns
        // independent of folder order and culture.
        foreach (var folder in folders)
            foreach (var name in AnalyticsDatabase.ReadGroupNames(folder))
                properties.Add(name);
        var counts = new ExportCounts();
        // Installations does no work until it is enumerated, so databases are opened as the writer
        // asks for them. Read problems and counts only after this await.
        var rows = await ParquetExport.WriteAsync(file, new List<string>(properties), Installations(folders, problems, counts));
        foreach (var p in problems)
            error.WriteLine("skipped " + p.Folder + ": " + p.Detail);
        if (counts.Duplicates > 0)
            error.WriteLine(counts.Duplicates + " databases repeat an installation already exported and were left out");
        if (rows == 0)
        {
            error.WriteLine("Telemetry: no events found in " + string.Join(", ", dirs) + "; " + file + " not written");
            return 1;
        }
        output.WriteLine(rows + " events of " + counts.Installations + " installations written to " + file + " (" + problems.Count + " folders skipped)");
        return 0;
    }

    /// <summary>
    /// A class instance carries the counters because iterator methods cannot take ref or out
    /// parameters.
    /// </summary>
    private sealed class ExportCounts
    {
        public int Installations;
        public int Duplicates;
    }

    /// <summary>The installations of <paramref name="folders"/>, read one at a time, each id once.</summary>
    private static IEnumerable<Installation> Installations(List<string> folders, List<ReadProblem> problems, ExportCounts counts)
    {
        // The first folder holding an id wins, so the order of the folders decides which copy of a
        // duplicated installation is exported.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            // The problem and the installation are tested separately, so a folder that yields both
            // is recorded as a problem and still exported.
            AnalyticsDatabase.Read(folder, out var installation, out var problem, out _);
            if (problem is not null)
                problems.Add(problem);
            if (installation is null)
                continue;
            if (!seen.Add(installation.Id))
            {
                counts.Duplicates++;
                continue;
            }
            counts.Installations++;
            yield return installation;
        }
    }

    /// <summary>
    /// Returns the argument after the option at i and moves i onto it, so the caller's loop
    /// increment steps past the value. With "--out", "x", "d" and i = 0 it returns "x" and leaves i
    /// = 1; the loop continues at "d". An option in last place throws.
    /// </summary>
    internal static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length)
            throw new UsageException(args[i] + " needs a value");
        return args[++i];
    }
}

/// <summary>A bad command line; the message says what is wrong.</summary>
public sealed class UsageException(string message) : Exception(message);
