using RunningSum.Game.Platform.Review;
using RunningSum.Game.Sdk.Review;

namespace RunningSum.Game.Services.Systems;

/// <summary>The system service's store review: <see cref="StoreReview"/> over the platform's review service.</summary>
public sealed class PlatformStoreReview : IStoreReview
{
    private readonly IStoreReviewService? _service;

    public PlatformStoreReview(IStoreReviewService? service) => _service = service;

    public IEnumerator<object?> CoRequestReview() => StoreReview.CoRequestReview(_service);
}
