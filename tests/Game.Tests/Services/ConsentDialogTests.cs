/*
 * Drives the consent dialog in a headless scene, where a test advances the frames and calls the
 * button handlers itself. Create instantiates the dialog from its template under a canvas. The
 * CoShow routine then fills in the product name, stops the clock if asked to, and ends once
 * OnClickGdprAccept has been called, restoring the clock's scale.
 */
using RunningSum.Engine.Hosting;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;
using RunningSum.Game.Platform.Browser;
using RunningSum.Game.Sdk.Browser;
using RunningSum.Game.Services.Ads;
using RunningSum.Game.Services.Systems;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Services;

/// <summary>
/// Keeps the addresses it is asked to open and reports success, so no real browser starts.
/// </summary>
internal sealed class RecordingBrowser : IWebBrowser
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}

public sealed class ConsentDialogTests
{
    /// <summary>
    /// A null message keeps the template's own text. Another text must be set before CoShow runs,
    /// since that routine replaces the placeholders in its first step.
    /// </summary>
    private static (HeadlessHost Host, GdprDialog Dialog, Node Node) Create(string? message = null)
    {
        Log.BindMainThread();
        var host = new HeadlessHost();
        host.Scene.Screen.ProductName = "Running Sum";
        var canvas = host.Scene.CreateNode("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        var node = GdprDialogTemplate.Create("https://example.com/privacy").Instantiate(canvas);
        var dialog = node.GetComponent<GdprDialog>()!;
        if (message is not null)
            dialog.messageText!.Text = message;
        return (host, dialog, node);
    }

    [Fact]
    public void EveryAppNamePlaceholderGetsTheProductName()
    {
        var (_, dialog, _) = Create("${APP_NAME} is free; ${APP_NAME} shows ads.");
        var routine = dialog.CoShow();
        routine.MoveNext();
        Assert.Equal("Running Sum is free; Running Sum shows ads.", dialog.messageText!.Text);
        // Splitting at n placeholders gives n + 1 pieces, hence the subtraction.
        Assert.Equal(2, GdprDialogTemplate.Message.Split("${APP_NAME}").Length - 1);
    }

    /// <summary>
    /// The 0.5 rows show that the earlier scale comes back rather than a fixed 1, and that with
    /// stopTime off the clock is left alone.
    /// </summary>
    [Theory]
    [InlineData(1f, true, 0f)]
    [InlineData(0.5f, true, 0f)]
    [InlineData(0.5f, false, 0.5f)]
    public void TheClockStandsStillUntilAcceptedAndThenGetsBackItsOwnScale(float before, bool stopTime, float whileOpen)
    {
        var (host, dialog, _) = Create();
        host.Scene.Clock.TimeScale = before;
        dialog.stopTime = stopTime;
        var done = false;
        // Wraps the dialog's routine so that done turns true no sooner than CoShow has ended.
        IEnumerator<object?> Run()
        {
            yield return dialog.CoShow();
            done = true;
        }
        dialog.StartRoutine(Run());
        host.Run(5);
        Assert.False(done);
        Assert.Equal(whileOpen, host.Scene.Clock.TimeScale);
        dialog.OnClickGdprAccept();
        // The scale is still 0 here in two of the rows, so the routine has to advance by frames
        // and not by scaled time.
        host.Run(2);
        Assert.True(done);
        Assert.Equal(before, host.Scene.Clock.TimeScale);
    }

    [Fact]
    public void AcceptingOnTheFirstFrameRestoresTheScaleAtOnce()
    {
        var (host, dialog, _) = Create();
        host.Scene.Clock.TimeScale = 0.75f;
        // Accepting before CoShow starts must be remembered; the routine then ends without a yield
        // and must not leave the clock stopped.
        dialog.OnClickGdprAccept();
        var routine = dialog.CoShow();
        Assert.False(routine.MoveNext(), "the routine ends in its first step");
        Assert.Equal(0.75f, host.Scene.Clock.TimeScale);
    }

    [Fact]
    public void ThePrivacyPolicyButtonOpensTheAddressAndKeepsTheDialogOpen()
    {
        var (host, dialog, node) = Create();
        var browser = new RecordingBrowser();
        // Added after the dialog exists, so the dialog has to look the browser up when the button
        // is clicked.
        host.Scene.Services.Add<IWebBrowser>(browser);
        dialog.OnClickGdprPrivacyPolicy();
        Assert.Equal(new[] { "https://example.com/privacy" }, browser.Opened);
        Assert.False(dialog.Accepted);
        Assert.True(node.ActiveInHierarchy);
    }

    [Fact]
    public void TheBackdropIsHiddenUntilAsked()
    {
        var (_, dialog, _) = Create();
        // ActiveSelf is the node's own flag, so the result does not depend on its parents.
        Assert.False(dialog.blackScreen!.Node.ActiveSelf);
        dialog.ShowBlackScreen();
        Assert.True(dialog.blackScreen.Node.ActiveSelf);
    }
}
