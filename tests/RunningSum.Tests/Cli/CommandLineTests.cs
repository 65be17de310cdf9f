/*
 * Calls CommandLine.Parse directly, without starting the program, and pins down its contract:
 * accepted arguments give an options object and a null error, refused ones give null and a
 * message. Refusals are matched by a fragment of the message, so the wording around it may change.
 * The accepting tests check the values themselves, the defaults of options not given, and how
 * repeated options combine.
 */
using RunningSum.Cli;

namespace RunningSum.Tests.Cli;

public sealed class CommandLineTests
{
    /// <summary>
    /// Some rows differ only in which check they reach. "--frames" alone lacks a value, while "-3"
    /// is taken as its value and refused as negative. Level 0 passes the non-negative check and
    /// fails the range, as 1000001 does just above it, but -4 fails earlier. "10x10" has the right
    /// form and is still refused. The screenshot conflict appears in both orders, so it cannot
    /// depend on which option comes first.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "-3" }, "non-negative integer")]
    [InlineData(new[] { "--window", "540" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "10x10" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--seed", "abc" }, "--seed needs an integer")]
    [InlineData(new[] { "--safe-area", "0,40,0" }, "four insets")]
    [InlineData(new[] { "--safe-area", "0,-40,0,0" }, "from 0 to 16384")]
    [InlineData(new[] { "--safe-area", "0,40,0,x" }, "from 0 to 16384")]
    [InlineData(new[] { "--safe-area", "0,99999,0,0" }, "from 0 to 16384")]
    [InlineData(new[] { "--ab", "Mirror" }, "--ab needs KEY=VALUE")]
    [InlineData(new[] { "--ab", "Colour=red" }, "known: LevelTable=Tamble|Tamble_long, Loading=on|off, Mirror=on|off")]
    [InlineData(new[] { "--ab", "Mirror=sometimes" }, "--ab Mirror takes one of on, off, not 'sometimes'")]
    [InlineData(new[] { "--ab" }, "--ab needs a value")]
    [InlineData(new[] { "--autoplay", "--player", "speed=3" }, "unknown player model key")]
    [InlineData(new[] { "--autoplay", "--player", "wrong=2" }, "out of range")]
    [InlineData(new[] { "--player", "noise=0.1" }, "--player needs --autoplay")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a file or folder path")]
    [InlineData(new[] { "--report", "" }, "--report needs a file or folder path")]
    [InlineData(new[] { "--record", " " }, "--record needs a file or folder path")]
    [InlineData(new[] { "--replay", "" }, "--replay needs a file or folder path")]
    [InlineData(new[] { "--screenshot", "a\0b" }, "--screenshot needs a file or folder path")]
    [InlineData(new[] { "--content", "" }, "--content needs a file or folder path")]
    [InlineData(new[] { "--collector", "ftp://example.com/" }, "--collector: the collector address is not an absolute http or https address")]
    [InlineData(new[] { "--collector", "https://user:pw@example.com/" }, "must not hold a user name")]
    [InlineData(new[] { "--collector" }, "--collector needs a value")]
    [InlineData(new[] { "--level", "0" }, "--level needs a level number from 1 to 1000000, not '0'")]
    [InlineData(new[] { "--level", "1000001" }, "--level needs a level number from 1 to 1000000")]
    [InlineData(new[] { "--level", "-4" }, "--level needs a non-negative integer")]
    [InlineData(new[] { "--level", "ten" }, "--level needs a non-negative integer")]
    [InlineData(new[] { "--headless", "--screenshot", "s.png" }, "--screenshot needs a window; it cannot be used with --headless")]
    [InlineData(new[] { "--screenshot", "s.png", "--headless" }, "--screenshot needs a window; it cannot be used with --headless")]
    public void BadOptionsAreRefusedWithAReason(string[] args, string expected)
    {
        var parsed = CommandLine.Parse(args, out var error);

        // No half-filled options come back with an error, so a caller can test the result for
        // null.
        Assert.Null(parsed);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void EveryDocumentedOptionParses()
    {
        // The seed is negative on purpose: a value starting with a dash must not be read as an
        // option. Recording and replaying together is accepted at this stage.
        var parsed = CommandLine.Parse(new[]
        {
            "--data-dir", "d", "--headless", "--autoplay", "--frames", "5", "--levels", "2",
            "--report", "r.json", "--content", "c", "--window", "1080x1920", "--seed", "-7", "--scene", "showroom", "--record", "a", "--replay", "b",
            "--level", "31",
        }, out var error);

        Assert.Null(error);
        Assert.NotNull(parsed);
        // Width comes first, as in WIDTHxHEIGHT, and unequal numbers would reveal a swap.
        Assert.Equal((1080, 1920), (parsed.WindowWidth, parsed.WindowHeight));
        Assert.Equal(-7, parsed.Seed);
        Assert.Equal(5, parsed.Frames);
        Assert.Equal(2, parsed.Levels);
        Assert.True(parsed.Headless && parsed.Autoplay);
        Assert.Equal(31, parsed.Level);
        // An absent level stays null, so it can be told apart from an explicit level 1.
        Assert.Null(CommandLine.Parse(Array.Empty<string>(), out _)!.Level);
        // Parsed by itself because a screenshot is refused together with --headless, which the
        // long list above contains. The ?. turns a refused parse into a failed assertion instead
        // of an exception.
        Assert.Equal("s.png", CommandLine.Parse(new[] { "--screenshot", "s.png" }, out _)?.Screenshot);
        Assert.True(CommandLine.Parse(new[] { "--version" }, out _)?.Version);
        Assert.True(CommandLine.Parse(new[] { "-h" }, out _)?.Help);
    }

    [Fact]
    public void TheSafeAreaTakesFourInsetsAndTheCursorIsOffUnlessAsked()
    {
        // The blank after the first comma is deliberate: spaces around an inset are allowed.
        var parsed = CommandLine.Parse(new[] { "--safe-area", "0, 88,0,34", "--cursor" }, out var error);
        var plain = CommandLine.Parse(Array.Empty<string>(), out _);

        Assert.Null(error);
        // The insets keep the order in which they were typed.
        Assert.Equal((0, 88, 0, 34), parsed!.SafeArea);
        Assert.True(parsed.Cursor);
        // Without the option the safe area is null, not four zeros, so "not given" stays distinct
        // from "no insets".
        Assert.Null(plain!.SafeArea);
        Assert.False(plain.Cursor);
    }

    [Fact]
    public void RepeatedAbOptionsForceEachTestAndTheLastOfOneTestWins()
    {
        // Names and values match whatever their case, so "mirror=ON" and "Mirror=off" concern the
        // same test and the later one replaces the earlier.
        var parsed = CommandLine.Parse(["--ab", "mirror=ON", "--ab", "LevelTable=Tamble_long", "--ab", "Mirror=off"], out var error);

        Assert.Null(error);
        // The result uses the known spelling, holds one entry per test, and lists LevelTable
        // before Mirror although mirror was typed first.
        Assert.Equal([new KeyValuePair<string, string>("LevelTable", "Tamble_long"), new KeyValuePair<string, string>("Mirror", "off")],
            parsed!.ForcedTestGroups);
    }
}
