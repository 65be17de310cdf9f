namespace RunningSum.Game.Sdk.Review;

/// <summary>
/// The store's in-app review service: first a request for review information, then the review flow
/// launched with it. Each step completes later with an error name ("NoError" on success); the service
/// alone decides whether a rating dialog is shown, and tells the game nothing of the answer.
/// </summary>
public interface IStoreReviewService
{
    /// <summary>Starts the request for review information.</summary>
    ReviewOperation RequestReviewFlow();

    /// <summary>Launches the review flow with the information of a successful request.</summary>
    ReviewOperation LaunchReviewFlow(ReviewInfo info);
}

/// <summary>The review information a successful request gives.</summary>
public sealed class ReviewInfo
{
}

/// <summary>One step of the review service, completed later on the main thread.</summary>
public sealed class ReviewOperation
{
    /// <summary>The error name of success.</summary>
    public const string NoError = "NoError";

    /// <summary>True once the step has completed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The step's error name; <see cref="NoError"/> when it succeeded.</summary>
    public string Error { get; private set; } = NoError;

    /// <summary>The review information (of a successful request).</summary>
    public ReviewInfo? Result { get; private set; }

    /// <summary>Completes the step.</summary>
    public void Complete(string error, ReviewInfo? result = null)
    {
        if (IsDone)
            return;
        Error = string.IsNullOrEmpty(error) ? NoError : error;
        Result = Error == NoError ? result : null;
        IsDone = true;
    }
}
