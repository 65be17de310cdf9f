using RunningSum.Engine.Logging;

namespace RunningSum.Game.Services.Systems;

/// <summary>The store's in-app review request: a step-wise routine that ends when the store is done with it.</summary>
public interface IStoreReview
{
    /// <summary>Asks the store to show its rating dialog; the game learns nothing of the answer.</summary>
    IEnumerator<object?> CoRequestReview();
}

/// <summary>A build without a store: the request says so in the log once and ends at once.</summary>
public sealed class NoStoreReview : IStoreReview
{
    /// <summary>The one log line of this service.</summary>
    public const string Message = "no store review service configured";

    private bool _told;

    public IEnumerator<object?> CoRequestReview()
    {
        if (!_told)
        {
            _told = true;
            Log.Info(Message);
        }
        yield break;
    }
}
