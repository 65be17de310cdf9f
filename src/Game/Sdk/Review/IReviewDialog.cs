namespace RunningSum.Game.Sdk.Review;

/// <summary>The store's rating dialog as the player sees it: open or not, stars to choose, a way out.</summary>
public interface IReviewDialog
{
    /// <summary>True while the dialog is on screen.</summary>
    bool IsOpen { get; }

    /// <summary>Chooses <paramref name="stars"/> stars (clamped to 0 to 5).</summary>
    void Rate(int stars);

    /// <summary>Leaves the dialog; nothing when it is closed.</summary>
    void Close();
}
