/*
 * Puts real files, links, pipes and folders into a temporary directory and checks how the storage
 * helpers treat them. The read test builds one kind of entry at a path and expects a status, the
 * bytes and an error text from SafeFile. The write test plants links where AtomicFile will write
 * and then verifies that their targets were left alone.
 */
using System.Diagnostics;
using RunningSum.Engine.Storage;

namespace RunningSum.Engine.Tests.Robustness;

/// <summary>Reading and replacing files that someone else may have put in the folder: links, pipes, devices, oversized files.</summary>
public sealed class FileSafetyTests
{
    [Theory]
    [InlineData("regular", SafeReadStatus.Read)]
    [InlineData("missing", SafeReadStatus.Missing)]
    [InlineData("dangling link", SafeReadStatus.Missing)]
    [InlineData("link to regular", SafeReadStatus.Read)]
    [InlineData("pipe", SafeReadStatus.NotRegular)]
    [InlineData("/dev/zero", SafeReadStatus.NotRegular)]
    [InlineData("/dev/urandom", SafeReadStatus.NotRegular)]
    [InlineData("folder", SafeReadStatus.NotRegular)]
    [InlineData("empty", SafeReadStatus.NotRegular)]
    [InlineData("over the cap", SafeReadStatus.TooLarge)]
    [InlineData("link loop", SafeReadStatus.Failed)]
    public async Task OnlyARegularFileWithinTheCapIsRead(string kind, SafeReadStatus expected)
    {
        // The entries rely on mkfifo and Linux device files, so elsewhere the test returns early
        // and counts as passed.
        if (!OperatingSystem.IsLinux())
            return;
        using var dir = TestScenes.TempDirectory();
        var path = dir.File("file.json");
        var regular = dir.File("regular.json");
        File.WriteAllText(regular, "{\"a\":1}");
        switch (kind)
        {
            case "regular": File.WriteAllText(path, "{\"a\":1}"); break;
            case "dangling link": File.CreateSymbolicLink(path, dir.File("nowhere")); break;
            case "link to regular": File.CreateSymbolicLink(path, regular); break;
            case "pipe":
                // Waiting for the process to exit guarantees that the pipe exists before the read
                // starts.
                using (var mkfifo = Process.Start("mkfifo", [path]))
                    mkfifo.WaitForExit();
                break;
            case "folder": Directory.CreateDirectory(path); break;
            case "empty": File.WriteAllBytes(path, []); break;
            // One byte over the cap of 100 passed to the read below.
            case "over the cap": File.WriteAllBytes(path, new byte[101]); break;
            case "link loop":
                File.CreateSymbolicLink(path, dir.File("other"));
                File.CreateSymbolicLink(dir.File("other"), path);
                break;
            case "missing": break;
            // The remaining kinds are device paths, and the case name itself serves as the link's
            // target.
            default: File.CreateSymbolicLink(path, kind); break;
        }

        // Opening a pipe that has no writer can block forever, so the read runs on another thread
        // and the delay below turns a hang into a failure.
        var read = Task.Run(() => (SafeFile.TryReadAllBytes(path, 100, out var bytes, out var error), bytes, error));

        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))) == read, kind + ": the read hangs");
        var (status, bytes, error) = await read;
        Assert.Equal(expected, status);
        // The regular content is 7 bytes long. Other outcomes must hand back an empty array, not
        // null.
        Assert.Equal(expected == SafeReadStatus.Read ? 7 : 0, bytes.Length);
        if (expected is not (SafeReadStatus.Read or SafeReadStatus.Missing))
            Assert.Contains("file.json", error);
    }

    [Theory]
    [InlineData("plain", false, false)]
    [InlineData("temporary file linked to a victim", true, false)]
    [InlineData("target linked to a victim", false, true)]
    [InlineData("both linked", true, true)]
    [InlineData("dangling temporary link", true, false)]
    public void AnAtomicWriteNeverGoesThroughALink(string name, bool linkTemp, bool linkTarget)
    {
        using var dir = TestScenes.TempDirectory();
        var path = dir.File("record.json");
        var victim = dir.File("victim.txt");
        File.WriteAllText(victim, "keep");
        var dangling = name.StartsWith("dangling", StringComparison.Ordinal);
        // With a dangling link, a write that followed it would create the missing target, which
        // the check below looks for.
        if (linkTemp)
            File.CreateSymbolicLink(path + AtomicFile.TempSuffix, dangling ? dir.File("created-through-link") : victim);
        if (linkTarget)
            File.CreateSymbolicLink(path, victim);

        AtomicFile.WriteAllText(path, "new");

        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.False(File.Exists(dir.File("created-through-link")), "a dangling link's target was created");
        // The link at the path must have been replaced by a file of its own, not written through.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal("new", File.ReadAllText(path));
        // File.Exists follows links and reports false for a dangling one, so a leftover link has
        // to be looked for separately.
        Assert.False(File.Exists(path + AtomicFile.TempSuffix) || AtomicFile.IsLink(path + AtomicFile.TempSuffix));
    }
}
