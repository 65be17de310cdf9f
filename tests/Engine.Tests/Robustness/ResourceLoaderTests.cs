using RunningSum.Engine.Content;
using RunningSum.Engine.Logging;

namespace RunningSum.Engine.Tests.Robustness;

/// <summary>Loads by path below the content root, and paths that try to leave it.</summary>
public sealed class ResourceLoaderTests
{
    /// <summary>A content root holding "LevelTables/Tamble.json" and "notes.txt", beside a secret file outside it.</summary>
    private static (TempDirectory Dir, ResourceLoader Loader) BuildContent()
    {
        var dir = TestScenes.TempDirectory();
        var content = Path.Combine(dir.Path, "content");
        Directory.CreateDirectory(Path.Combine(content, "LevelTables"));
        File.WriteAllText(Path.Combine(content, "LevelTables", "Tamble.json"), "{\"Levels\": [1, 2, 3], // trailing comma\n}");
        File.WriteAllText(Path.Combine(content, "notes.txt"), "inside");
        File.WriteAllText(Path.Combine(dir.Path, "x.txt"), "secret");
        File.WriteAllText(Path.Combine(dir.Path, "b.txt"), "secret");
        File.CreateSymbolicLink(Path.Combine(content, "alias.txt"), "notes.txt");
        File.CreateSymbolicLink(Path.Combine(content, "linked.txt"), Path.Combine(dir.Path, "x.txt"));
        Directory.CreateSymbolicLink(Path.Combine(content, "outside"), dir.Path);
        return (dir, new ResourceLoader(content));
    }

    public sealed class Table
    {
        /// <summary>
        /// A public field and not a property, so the JSON reader has to fill fields too.
        /// </summary>
        public int[] Levels = [];
    }

    [Fact]
    public void PathsInsideTheRootLoadSynchronouslyAndAsynchronously()
    {
        var (dir, loader) = BuildContent();
        using var _ = dir;

        Assert.Equal("inside", loader.LoadText("notes"));
        Assert.Equal("inside", loader.LoadText("alias")); // a link that stays inside is fine
        Assert.Equal([1, 2, 3], loader.LoadJson<Table>("LevelTables/Tamble")!.Levels);
        var request = loader.LoadJsonAsync<Table>("LevelTables/Tamble");
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, 5000));
        Assert.Equal([1, 2, 3], request.Result!.Levels);
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("..\\x")]
    [InlineData("a/../../b")]
    [InlineData("LevelTables/../../x")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/x")]
    [InlineData("")]
    [InlineData("linked")] // a link to a file outside
    [InlineData("outside/x")] // a linked folder outside
    public void APathThatWouldLeaveTheRootIsRefusedAndLoggedAsNotFound(string path)
    {
        using var log = new LogCapture();
        var (dir, loader) = BuildContent();
        using var _ = dir;

        Assert.Null(loader.LoadText(path));
        Assert.Null(loader.LoadBytes(path, ".txt"));
        var request = loader.LoadTextAsync(path);
        // A refused path gives a request that is already done, with no waiting as for a real load.
        Assert.True(request.IsDone);
        Assert.Null(request.Result);
        Assert.All(log.At(LogLevel.Error), e => Assert.Contains("not found", e.Text));
        // Three loads were tried, by text, by bytes and asynchronously, and each logs one error.
        Assert.Equal(3, log.At(LogLevel.Error).Count());
    }

    [Fact]
    public void AMissingOrMalformedAssetGivesNothing()
    {
        using var log = new LogCapture();
        var (dir, loader) = BuildContent();
        using var _ = dir;
        // The JSON is cut off inside the array, so the file is found but cannot be parsed. The
        // logged error must name the asset.
        File.WriteAllText(Path.Combine(loader.Root, "broken.json"), "{\"Levels\": [1, ");

        Assert.Null(loader.LoadText("no/such/file"));
        Assert.Null(loader.LoadJson<Table>("broken"));
        Assert.Contains(log.At(LogLevel.Error), e => e.Text.Contains("broken"));
    }

    /// <summary>
    /// Where the program's content is found, from a program folder laid out as named. The tests run with their
    /// working directory inside this repository, whose "content" folder must never be taken for the program's.
    /// </summary>
    [Theory]
    [InlineData("program/content", "program", "program/content")] // a published program: content beside it
    [InlineData("repo/RunningSum.sln repo/content repo/src/bin", "repo/src/bin", "repo/content")] // run from a build folder
    [InlineData("repo/content repo/src/bin", "repo/src/bin", "repo/src/bin/content")] // a "content" above without the solution is not ours
    [InlineData("program", "program", "program/content")] // nothing anywhere: the missing folder beside the program is reported
    public void TheContentRootIsFoundFromTheProgramsFolderNotTheWorkingDirectory(string layout, string program, string expected)
    {
        using var dir = TestScenes.TempDirectory();
        foreach (var entry in layout.Split(' '))
        {
            var full = Path.Combine(dir.Path, entry);
            if (entry.EndsWith(".sln", StringComparison.Ordinal))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, "");
            }
            else
            {
                Directory.CreateDirectory(full);
            }
        }

        var root = ResourceLoader.FindContentRoot(Path.Combine(dir.Path, program));

        Assert.Equal(Path.Combine(dir.Path, expected), root);
    }
}
