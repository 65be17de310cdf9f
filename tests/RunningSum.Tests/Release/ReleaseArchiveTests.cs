using System.Diagnostics;
using System.Text.Json;
using RunningSum.Tests.Cli;
using RunningSum.Tests.Window;

namespace RunningSum.Tests.Release;

/// <summary>
/// The Linux archive that release.sh makes, as a player gets it: unpacked into an empty folder away from the
/// repository and started from another empty folder, it plays two levels headless and opens its window.
/// </summary>
public sealed class ReleaseArchiveTests
{
    [ReleaseArchiveFact]
    public void TheUnpackedArchivePlaysFromAnEmptyFolderHeadlessAndInItsWindow()
    {
        var archive = ReleaseArchiveFactAttribute.FindArchive();
        Assert.True(archive is not null, "no release archive under out/release: ./release.sh linux-x64 makes it (.ci/run does so before the tests)");
        var root = Directory.CreateTempSubdirectory("runningsum-release-").FullName;
        var unpacked = Path.Combine(root, "unpacked");
        var elsewhere = Path.Combine(root, "elsewhere");
        Directory.CreateDirectory(unpacked);
        Directory.CreateDirectory(elsewhere);
        var (tarCode, tarOutput) = Run("tar", root, "-xzf", archive, "-C", unpacked);
        Assert.True(tarCode == 0, "tar: " + tarOutput);
        var folder = Assert.Single(Directory.GetDirectories(unpacked));
        var name = Path.GetFileName(folder);
        Assert.True(File.Exists(Path.Combine(folder, "README.txt")), "no player README in " + name);
        Assert.True(File.Exists(Path.Combine(folder, "LICENSE.txt")), "no licence in " + name);
        var program = Path.Combine(folder, "RunningSum");

        // The archive's name carries the version the program reports.
        var (versionCode, version) = Run(program, elsewhere, "--version");
        Assert.True(versionCode == 0, version);
        Assert.Equal(name, version.Trim().Replace("RunningSum ", "RunningSum-", StringComparison.Ordinal) + "-linux-x64");

        var report = Path.Combine(root, "report.json");
        var (code, output) = Run(program, elsewhere, "--headless", "--autoplay", "--levels", "2", "--data-dir", Path.Combine(root, "data"), "--report", report);
        Assert.True(code == 0, "headless run: exit code " + code + ": " + output);
        using (var json = JsonDocument.Parse(File.ReadAllText(report)))
            Assert.Equal(2, json.RootElement.GetProperty("levels").GetArrayLength());

        if (!WindowFactAttribute.ToolExists("xvfb-run"))
            return;
        var shot = Path.Combine(root, "frame.png");
        var (windowCode, windowOutput) = Run("xvfb-run", elsewhere, "-a", "-s", WindowRunner.ScreenOption, program, "--frames", "1",
            "--data-dir", Path.Combine(root, "window-data"), "--screenshot", shot);
        Assert.True(windowCode == 0, "windowed run: exit code " + windowCode + ": " + windowOutput);
        Assert.True(new FileInfo(shot).Length > 0, "no frame was written");
        Directory.Delete(root, recursive: true);
    }

    private static (int Code, string Output) Run(string file, string workingDirectory, params string[] args)
    {
        var start = new ProcessStartInfo(file) { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        ProgramRunner.KeepOffTheSoundServer(start);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (process.ExitCode, stdout.Result + stderr);
    }
}

/// <summary>
/// A test of the release archive (out/release/RunningSum-*-linux-x64.tar.gz, made by `./release.sh linux-x64`, or the
/// file named by RUNNINGSUM_RELEASE_ARCHIVE). Without one it is skipped with the reason, except under CI=true, where
/// .ci/run makes the archive first and its absence is a failure.
/// </summary>
public sealed class ReleaseArchiveFactAttribute : FactAttribute
{
    public ReleaseArchiveFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
            Skip = "the release archive tested is the Linux one";
        else if (FindArchive() is null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "no release archive: ./release.sh linux-x64 makes out/release/RunningSum-VERSION-linux-x64.tar.gz";
    }

    /// <summary>The archive to test: the named one, else the newest Linux archive under the repository's out/release.</summary>
    public static string? FindArchive()
    {
        if (Environment.GetEnvironmentVariable("RUNNINGSUM_RELEASE_ARCHIVE") is { Length: > 0 } named)
            return File.Exists(named) ? Path.GetFullPath(named) : null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "RunningSum.sln")))
                continue;
            var release = new DirectoryInfo(Path.Combine(dir.FullName, "out", "release"));
            if (!release.Exists)
                return null;
            FileInfo? newest = null;
            foreach (var file in release.GetFiles("RunningSum-*-linux-x64.tar.gz"))
            {
                if (newest is null || file.LastWriteTimeUtc > newest.LastWriteTimeUtc)
                    newest = file;
            }
            return newest?.FullName;
        }
        return null;
    }
}
