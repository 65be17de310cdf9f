using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Platform.Ads;
using RunningSum.Game.Sdk.Review;

namespace RunningSum.Game.Platform.Review;

/// <summary>
/// A desktop stand-in for the store's in-app review service. The request completes after a short real
/// delay; the launched flow shows <see cref="StoreReviewDialog"/> in the window and completes when the
/// player leaves it, whatever they chose. Each step completes with the error name that the settings give
/// it ("NoError" by default); a failing launch shows nothing.
/// </summary>
public sealed class StoreReviewSimulator : Component, IStoreReviewService
{
    /// <summary>Real seconds the request for review information takes.</summary>
    public const float RequestSeconds = 0.3f;

    private StoreReviewSettings _settings = new();
    private ReviewOperation? _request;
    private double _requestDoneAt;
    private StoreReviewDialog? _dialog;

    /// <summary>The rating dialog (null until <see cref="Awake"/>).</summary>
    public StoreReviewDialog? Dialog => _dialog;

    /// <summary>Sets the error names of the two steps; call before the node is switched on.</summary>
    public void Setup(StoreReviewSettings settings) => _settings = settings;

    protected override void Awake() => _dialog = StoreReviewDialog.Build(Node);

    /// <inheritdoc />
    public ReviewOperation RequestReviewFlow()
    {
        var operation = new ReviewOperation();
        _request = operation;
        _requestDoneAt = Clock.RealtimeSinceStartupAsDouble + RequestSeconds;
        return operation;
    }

    /// <inheritdoc />
    public ReviewOperation LaunchReviewFlow(ReviewInfo info)
    {
        var operation = new ReviewOperation();
        if (_settings.LaunchError != ReviewOperation.NoError || _dialog is null)
        {
            operation.Complete(_dialog is null ? "InternalError" : _settings.LaunchError);
            return operation;
        }
        _dialog.Open(() => operation.Complete(ReviewOperation.NoError));
        return operation;
    }

    protected override void Update()
    {
        if (_request is { IsDone: false } request && Clock.RealtimeSinceStartupAsDouble >= _requestDoneAt)
        {
            var error = _settings.RequestError;
            request.Complete(error, error == ReviewOperation.NoError ? new ReviewInfo() : null);
        }
    }
}
