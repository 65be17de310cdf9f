/*
 * Checks two guards on where output lands: ShowroomScene.PointerLogPath, which turns a requested
 * name into a path or null, and FileLogSink, which opens a log path that is already a symbolic
 * link.
 */
using RunningSum.Engine.Logging;
using RunningSum.Showcase;

namespace RunningSum.Tests.Cli;

/// <summary>Files the program writes stay where it means to write them, whatever the environment or a planted link says.</summary>
public sealed class WriteConfinementTests
{
    [Theory]
    [InlineData("pointer.log", true)]
    [InlineData("../pointer.log", false)]
    [InlineData("/tmp/pointer.log", false)]
    [InlineData("sub/pointer.log", false)]
    [InlineData("..", false)]
    [InlineData("planted-link", false)]
    public void ThePointerLogIsAFileNameInTheDataFolder(string name, bool accepted)
    {
        var dataDir = Directory.CreateTempSubdirectory("runningsum-confine-").FullName;
        // This name has no separator or dots, so only a check for the link itself can refuse it.
        // The link exists in every row but matters in the last.
        File.CreateSymbolicLink(Path.Combine(dataDir, "planted-link"), "/tmp/elsewhere");

        var path = ShowroomScene.PointerLogPath(name, dataDir);

        Assert.Equal(accepted ? Path.Combine(dataDir, name) : null, path);
    }

    [Fact]
    public void TheFileLogDoesNotFollowALinkAtItsPath()
    {
        var dir = Directory.CreateTempSubdirectory("runningsum-confine-").FullName;
        var target = Path.Combine(dir, "victim.txt");
        File.WriteAllText(target, "keep");
        var log = Path.Combine(dir, "log.txt");
        File.CreateSymbolicLink(log, target);

        // The sink is disposed before the target is read back, so an entry written through the
        // link would show as changed text.
        using (new FileLogSink(log))
            Log.Error("an entry that must not reach the link's target");

        Assert.Equal("keep", File.ReadAllText(target));
    }
}
