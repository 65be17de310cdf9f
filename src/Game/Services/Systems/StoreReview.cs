using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Platform.Review;
using RunningSum.Game.Sdk.Review;

namespace RunningSum.Game.Services.Systems;

/// <summary>
/// The store review request: asks the store's review service for review information, then launches the
/// review flow with it, and logs each step. The service alone decides whether a rating dialog is shown;
/// the game learns nothing of the answer and goes on the same way in every case. Without a review
/// service (none among the scene's services) the request ends at once.
/// </summary>
public static class StoreReview
{
    /// <summary>Starts <see cref="CoRequestReview(IStoreReviewService?, Action?)"/> as a routine of <paramref name="runner"/>.</summary>
    public static void RequestReview(Component runner, Action? onComplete) =>
        runner.StartRoutine(CoRequestReview(runner.Scene.Services.Get<IStoreReviewService>(), onComplete));

    /// <summary>The review request as a routine.</summary>
    public static IEnumerator<object?> CoRequestReview(IStoreReviewService? manager)
    {
        yield return CoRequestReviewImpl(manager);
    }

    /// <summary>The review request as a routine, then <paramref name="onComplete"/> when given.</summary>
    public static IEnumerator<object?> CoRequestReview(IStoreReviewService? manager, Action? onComplete)
    {
        yield return CoRequestReviewImpl(manager);
        onComplete?.Invoke();
    }

    /// <summary>The request itself: review information, then the review flow.</summary>
    public static IEnumerator<object?> CoRequestReviewImpl(IStoreReviewService? manager)
    {
        if (manager is null)
        {
            Log.Error("RequestReviewFlow Error: NoReviewService");
            yield break;
        }
        var request = manager.RequestReviewFlow();
        while (!request.IsDone)
            yield return null;
        Log.Info("CoAndroidReview: RequestReviewFlow()");
        if (request.Error != ReviewOperation.NoError || request.Result is null)
        {
            Log.Error("RequestReviewFlow Error: " + request.Error);
            yield break;
        }
        var launch = manager.LaunchReviewFlow(request.Result);
        Log.Info("CoAndroidReview: LauncheReviewFlow()");
        while (!launch.IsDone)
            yield return null;
        if (launch.Error != ReviewOperation.NoError)
            Log.Error("LaunchReviewFlow Error: " + launch.Error);
        Log.Info("CoAndroidReview end : " + launch.Error);
    }
}
