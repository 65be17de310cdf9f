/*
 * Drives the store review coroutine against a simulated store and checks the lines it logs,
 * whether a dialog opened and whether the completion callback ran. The first test puts the
 * simulator in a headless host and steps it frame by frame, closing the dialog as a player would.
 * The second has no scene, so it advances the enumerators by hand.
 */
using RunningSum.Engine.Hosting;
using RunningSum.Engine.Logging;
using RunningSum.Game.Platform.Ads;
using RunningSum.Game.Platform.Review;
using RunningSum.Game.Sdk.Review;
using RunningSum.Game.Services.Systems;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Services;

public sealed class StoreReviewTests
{
    [Theory]
    [InlineData("NoError", "NoError", true, new[] { "CoAndroidReview: RequestReviewFlow()", "CoAndroidReview: LauncheReviewFlow()", "CoAndroidReview end : NoError" })]
    [InlineData("PlayStoreNotFound", "NoError", false, new[] { "CoAndroidReview: RequestReviewFlow()", "RequestReviewFlow Error: PlayStoreNotFound" })]
    [InlineData("NoError", "InvalidRequest", false, new[] { "CoAndroidReview: RequestReviewFlow()", "CoAndroidReview: LauncheReviewFlow()",
        "LaunchReviewFlow Error: InvalidRequest", "CoAndroidReview end : InvalidRequest" })]
    public void TheReviewRequestLogsEachStepAndEndsWhateverTheStoreAnswers(string requestError, string launchError, bool dialogShown, string[] lines)
    {
        Log.BindMainThread();
        var host = new HeadlessHost();
        var node = host.Scene.CreateNode("Store");
        // The node stays inactive until Setup has run, so the component is not activated without
        // its chosen error answers.
        node.SetActive(false);
        var store = node.AddComponent<StoreReviewSimulator>();
        store.Setup(new StoreReviewSettings { RequestError = requestError, LaunchError = launchError });
        node.SetActive(true);
        host.Scene.Services.Add<IStoreReviewService>(store);
        // The whole list is compared at the end, so the handler is attached only after the setup,
        // and anything else logged during the flow fails the test.
        var log = new List<string>();
        LogHandler onLog = (text, _, _) => log.Add(text);
        Log.MessageReceived += onLog;
        var done = false;
        var sawDialog = false;
        try
        {
            StoreReview.RequestReview(store, () => done = true);
            // The cap of 120 steps lets a flow that never calls back fail on the assertion below
            // instead of hanging the run.
            for (var i = 0; i < 120 && !done; i++)
            {
                host.Step();
                if (store.Dialog!.IsOpen)
                {
                    sawDialog = true;
                    // The player's choice goes nowhere; leaving the dialog ends the flow.
                    store.Dialog.Rate(2);
                    store.Dialog.Close();
                }
            }
        }
        finally
        {
            Log.MessageReceived -= onLog;
        }
        Assert.True(done);
        Assert.Equal(dialogShown, sawDialog);
        Assert.Equal(lines, log);
    }

    [Fact]
    public void WithoutAReviewServiceTheRequestEndsAtOnceWithAnError()
    {
        var routine = StoreReview.CoRequestReview(null);
        // The outer routine yields the inner one as its first value. The inner one finishes on its
        // first MoveNext, so no frame is spent waiting for a store.
        Assert.True(routine.MoveNext());
        var inner = (IEnumerator<object?>)routine.Current!;
        Assert.False(inner.MoveNext());
    }
}
