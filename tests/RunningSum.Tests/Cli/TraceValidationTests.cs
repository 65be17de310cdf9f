/*
 * Checks bad input at two depths: InputTrace.Load called directly on a file, and the whole program
 * started through ProgramRunner with an unusable option value. The first theory expects either a
 * trace or null with a one-line reason; the second expects exit code 2 and a short message on
 * stderr. Both build trace JSON from the same Head, and files they write go into a fresh temp
 * directory.
 */
using RunningSum.Replay;

namespace RunningSum.Tests.Cli;

/// <summary>Replay traces written by hand or damaged: each is refused with one reason before any frame runs.</summary>
public sealed class TraceValidationTests
{
    /// <summary>
    /// Left open after a comma: each case appends its remaining members and the closing brace, so
    /// Head alone is not valid JSON.
    /// </summary>
    private const string Head = "{\"version\":1,\"seed\":3,\"width\":540,\"height\":960,";

    /// <summary>
    /// A null problem marks a trace that must load. Such a row needs exactly two pointer entries in
    /// frame 0, because the success branch counts them.
    /// </summary>
    [Theory]
    [InlineData(Head + "\"frames\":[{\"dt\":0.016,\"in\":[[0,0,10,20],[2,0,10,20]]}]}", null)]
    [InlineData(Head + "\"frames\":[{\"dt\":0.016,\"in\":[[3,1,0,0],[4,1,0,0]]}]}", null)]
    [InlineData(Head + "\"frames\":[{\"dt\":0.016,\"in\":[[3,9,0,0]]}]}", "frame 0 has a malformed pointer entry")]
    [InlineData(Head + "\"frames\":[{\"dt\":0.016,\"in\":[[3,1.5,0,0]]}]}", "frame 0 has a malformed pointer entry")]
    [InlineData(Head + "\"frames\":[{\"dt\":0.016,\"in\":[[4,2,0,0]]}]}", "frame 0 has a malformed pointer entry")]
    [InlineData(Head + "\"frames\":null}", "no frames")]
    [InlineData(Head + "\"frames\":[null]}", "frame 0 is null")]
    [InlineData(Head + "\"frames\":[{\"dt\":0.016,\"in\":[null]}]}", "frame 0 has a malformed pointer entry")]
    [InlineData(Head + "\"frames\":[{\"dt\":0.016},{\"dt\":0.016,\"in\":[[7,0,1,1]]}]}", "frame 1 has a malformed pointer entry")]
    [InlineData(Head + "\"frames\":[{\"dt\":0.016,\"in\":[[1,0,1e30,1]]}]}", "frame 0 has a malformed pointer entry")]
    [InlineData(Head + "\"frames\":[{\"dt\":-1}]}", "frame 0 has an invalid duration")]
    [InlineData(Head + "\"frames\":[{\"dt\":1e300}]}", "frame 0 has an invalid duration")]
    [InlineData(Head + "\"startLevelIndex\":-5,\"frames\":[]}", "start level index is negative")]
    [InlineData("{\"version\":2,\"frames\":[]}", "unsupported trace version")]
    [InlineData("{\"frames\":\"many\"}", "not a trace")]
    [InlineData("null", "holds no trace")]
    [InlineData("/dev/zero", "larger than")]
    public void ATraceIsReadOnlyWhenEveryValueIsFitForAReplay(string contents, string? problem)
    {
        // A leading slash means the row names an existing path instead of JSON text. Reading
        // /dev/zero never reaches an end, so that row passes only if loading stops at a size
        // limit.
        var path = contents.StartsWith('/') ? contents : Path.Combine(Directory.CreateTempSubdirectory("runningsum-trace-").FullName, "t.json");
        if (path != contents)
            File.WriteAllText(path, contents);

        var trace = InputTrace.Load(path, out var error);

        if (problem is null)
        {
            Assert.True(trace is not null, error);
            Assert.Equal(2, trace.Frames[0].Input!.Count);
        }
        else
        {
            Assert.Null(trace);
            Assert.Contains(problem, error);
            Assert.DoesNotContain('\n', error!);
        }
    }

    [Theory]
    [InlineData("--data-dir", "")]
    [InlineData("--report", "")]
    [InlineData("--replay", "/dev/zero")]
    [InlineData("--replay", "null-frames")]
    [InlineData("--content", "/nonexistent/runningsum-content")]
    public void ABadValueEndsTheProgramWithTwoAndOneLineWithoutAStack(string option, string value)
    {
        var dir = Directory.CreateTempSubdirectory("runningsum-badvalue-").FullName;
        // Attribute arguments must be constants, so this marker stands in the row until the temp
        // path is known.
        if (value == "null-frames")
        {
            value = Path.Combine(dir, "t.json");
            File.WriteAllText(value, Head + "\"frames\":null}");
        }

        // In the --data-dir row the option appears twice, a usable folder first and the empty
        // value last, and the run must still be refused.
        var (code, _, stderr) = ProgramRunner.Run("--headless", "--frames", "5", "--data-dir", Path.Combine(dir, "data"), option, value);

        Assert.True(code == 2, "exit code " + code + ": " + stderr);
        // .NET starts each stack frame line with this text, so finding it would mean an exception
        // was printed whole.
        Assert.DoesNotContain("   at ", stderr);
        Assert.StartsWith("RunningSum: ", stderr);
    }
}
