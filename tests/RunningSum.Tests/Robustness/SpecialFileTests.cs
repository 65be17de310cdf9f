/*
 * Starts the game as a child process on data folders that hold a pipe, a device, a directory or a
 * symbolic link, or that have no space left, and judges the run by its exit code, standard error,
 * log and database. Each test prepares a fresh temporary folder, calls RunCapped and only then
 * inspects what the run left behind. RunTool carries out the mount commands, and Sql opens
 * database files directly, outside the game. On systems other than Linux the tests return before
 * doing any of this.
 */
using System.Diagnostics;
using RunningSum.Tests.Cli;

namespace RunningSum.Tests.Robustness;

/// <summary>
/// Pipes, devices and folders in place of the files the game reads from its data folder: the game starts,
/// logs one error naming the file, and plays with the defaults.
/// </summary>
public sealed class SpecialFileTests
{
    /// <summary>
    /// Crosses four file names with four kinds, giving 16 cases. A kind that is neither "pipe" nor
    /// "folder" serves as the path a symbolic link points to, so another device needs only its path
    /// here.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in new[] { "ad-network.json", "ad-network-consent.json", "zarvo_firebase_manager_cache.json", "prefs.json" })
        {
            foreach (var kind in new[] { "pipe", "/dev/zero", "/dev/urandom", "folder" })
                data.Add(file, kind);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ASpecialFileInTheDataFolderIsOneLoggedErrorAndTheGamePlaysOn(string file, string kind)
    {
        if (!OperatingSystem.IsLinux())
            return;
        var data = Directory.CreateTempSubdirectory("runningsum-special-").FullName;
        var path = Path.Combine(data, file);
        switch (kind)
        {
            case "pipe":
                // Waiting for mkfifo to exit ensures the pipe exists before the game looks for it.
                // Nothing here opens the writing end, so a plain blocking open for reading would
                // hang until RunCapped's time limit and come back as code -1.
                using (var mkfifo = Process.Start("mkfifo", [path]))
                    mkfifo.WaitForExit();
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                File.CreateSymbolicLink(path, kind);
                break;
        }

        var (code, stderr) = RunCapped(TimeSpan.FromSeconds(90), "--headless", "--frames", "120", "--data-dir", data);

        Assert.True(code == 0, file + " as " + kind + ": exit code " + code + ": " + stderr);
        var log = File.ReadAllText(Path.Combine(data, "log.txt"));
        // The error tag and the file name have to stand on the same line, so an error about some
        // other file does not satisfy the check.
        Assert.True(log.Split('\n').Any(l => l.Contains("[error]", StringComparison.Ordinal) && l.Contains(file, StringComparison.Ordinal)),
            file + " as " + kind + ": no error line names the file");
        Assert.DoesNotContain("[exception]", log);
    }

    [Theory]
    [InlineData("analytics.db", true)]
    [InlineData("analytics.db", false)]
    [InlineData("analytics.db-wal", false)]
    [InlineData("ad-network.json", false)]
    [InlineData("prefs.json.tmp", true)]
    [InlineData("ad-network-consent.json.tmp", true)]
    public void NothingIsWrittenThroughALinkInTheDataFolder(string file, bool toExistingFile)
    {
        if (!OperatingSystem.IsLinux())
            return;
        var root = Directory.CreateTempSubdirectory("runningsum-links-").FullName;
        // The data folder is itself a link: that must keep working.
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(Path.Combine(root, "real-data"));
        Directory.CreateSymbolicLink(data, Path.Combine(root, "real-data"));
        // The target lies beside the real data folder, not in it, so whatever appears there can
        // only have come through the link.
        var victim = Path.Combine(root, "victim.db");
        if (toExistingFile)
        {
            // The target is a valid SQLite database, so opening it through the link would work and
            // a write would show up as changed bytes.
            Sql(victim, "create table mine(x); insert into mine values (1);");
        }
        var before = toExistingFile ? File.ReadAllBytes(victim) : null;
        File.CreateSymbolicLink(Path.Combine(data, file), victim);

        var (code, stderr) = RunCapped(TimeSpan.FromSeconds(90), "--headless", "--autoplay", "--levels", "1", "--data-dir", data);

        Assert.True(code == 0, "exit code " + code + ": " + stderr);
        if (toExistingFile)
            Assert.Equal(before, File.ReadAllBytes(victim));
        else
            Assert.False(File.Exists(victim), "the dangling link's target was created");
        // SQLite names a write-ahead journal after the database path plus "-wal", so this catches
        // a database opened through the link even when its main file kept the same bytes.
        Assert.False(File.Exists(victim + "-wal"), "a journal was created beside the link's target");
        // In the analytics.db cases this also shows that the path no longer leads to the target:
        // that database has only the table "mine", and the query would throw there.
        Assert.True(Convert.ToInt64(Sql(Path.Combine(data, "analytics.db"), "select count(*) from events"), System.Globalization.CultureInfo.InvariantCulture) > 0,
            "the game's own database holds no events");
    }

    [Fact]
    public void OnAFullDiskTheGamePlaysAndExitsNormally()
    {
        // A small file system of its own needs root (the CI runs as root); elsewhere the log's own test
        // covers a failing write with /dev/full.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
            return;
        var root = Directory.CreateTempSubdirectory("runningsum-full-").FullName;
        if (!RunTool("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", root))
            return;
        try
        {
            // The folder is made before the filler takes the space, since creating it afterwards
            // could itself fail.
            var data = Path.Combine(root, "data");
            Directory.CreateDirectory(data);
            using (var filler = File.Create(Path.Combine(root, "filler")))
            {
                try
                {
                    // At 4096 bytes a write, the 256 KB file system is full after about 64 rounds,
                    // and the resulting IOException is the loop's only way out. The filler stays
                    // in place during the run.
                    while (true)
                        filler.Write(new byte[4096]);
                }
                catch (IOException)
                {
                    // The disk is full.
                }
            }

            var (code, stderr) = RunCapped(TimeSpan.FromSeconds(90), "--headless", "--autoplay", "--levels", "2", "--data-dir", data);

            Assert.True(code == 0, "exit code " + code + ": " + stderr);
            Assert.DoesNotContain("Unhandled exception", stderr);
        }
        finally
        {
            // Unmounting in the finally block keeps a failed assertion from leaving the file
            // system mounted on the host.
            RunTool("umount", root);
        }
    }

    /// <summary>
    /// Returns true only for exit code 0. A tool that cannot be started throws instead, and since
    /// the redirected output is not read, this suits only commands that print little.
    /// </summary>
    private static bool RunTool(string name, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(name, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        process.WaitForExit();
        return process.ExitCode == 0;
    }

    private static object? Sql(string database, string sql)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + database + ";Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>The program under a 4 GB address-space cap (a device read whole would otherwise take the host's memory).</summary>
    private static (int Code, string Stderr) RunCapped(TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        ProgramRunner.KeepOffTheSoundServer(start);
        start.ArgumentList.Add("-c");
        // The limit is counted in units of 1024 bytes. With "&&" the game does not start at all if
        // the limit cannot be set, and "exec" puts dotnet in the shell's place, so its exit code
        // is the one read below.
        start.ArgumentList.Add("ulimit -v 4000000 && exec dotnet \"$@\"");
        // glibc reserves 64 MB of address space per thread's malloc arena; under the cap that, not the heap, runs out.
        start.Environment["MALLOC_ARENA_MAX"] = "2";
        // After "-c" and its script, bash takes the next argument as $0. This placeholder fills
        // that slot, so "$@" begins with the program path.
        start.ArgumentList.Add("bash");
        start.ArgumentList.Add(ProgramRunner.ProgramPath);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are drained while the process runs; otherwise a child that fills one pipe
        // would block and look like a hang.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "(hung for " + timeout.TotalSeconds + " s)");
        }
        _ = stdout.Result;
        return (process.ExitCode, stderr.Result);
    }
}
