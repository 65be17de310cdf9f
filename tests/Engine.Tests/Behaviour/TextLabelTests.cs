/*
 * Sets a TextLabel by number and by string and reads it back through both Chars and Text. Each
 * test overwrites earlier content, so a leftover from the previous value would show in the
 * comparison.
 */
using RunningSum.Engine.Rendering;

namespace RunningSum.Engine.Tests.Behaviour;

/// <summary>A label's text set as a string or as a prefixed number, read as a string or as characters.</summary>
public sealed class TextLabelTests
{
    [Theory]
    [InlineData("-", 12, "-12")]
    [InlineData("-", 0, "-0")]
    [InlineData("", -7, "-7")]
    [InlineData("x", int.MinValue, "x-2147483648")]
    [InlineData("Level ", int.MaxValue, "Level 2147483647")]
    public void ANumberIsShownAfterItsPrefixInInvariantDigits(string prefix, int value, string expected)
    {
        var label = TestScenes.Host().Scene.CreateNode("label").AddComponent<TextLabel>();
        // A longer text goes in first, so characters left behind it would show after the shorter
        // one.
        label.SetNumber("a much longer prefix than any other", 1);
        label.SetNumber(prefix, value);

        Assert.Equal(expected, label.Chars.ToString());
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void TheLastTextSetWinsWhetherStringOrNumber()
    {
        var label = TestScenes.Host().Scene.CreateNode("label").AddComponent<TextLabel>();
        label.SetNumber("-", 5);
        Assert.Equal("-5", label.Text);
        // This number is replaced before anything reads it, so the string must also discard a
        // number not yet read as text.
        label.SetNumber("-", 4);
        label.Text = "done";
        Assert.Equal("done", label.Chars.ToString());
        Assert.Equal("done", label.Text);
        label.SetNumber("-", 3);
        Assert.Equal("-3", label.Chars.ToString());
        Assert.Equal("-3", label.Text);
    }
}
