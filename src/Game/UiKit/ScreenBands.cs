namespace RunningSum.Game.UiKit;

/// <summary>
/// The bands of a portrait screen that the game's interface keeps for itself, in reference pixels of the
/// interface canvas: the top row of the play interface and the banner ad's strip at the bottom. The camera
/// frames the road between them, and overlays that must stay visible (the frame-rate view) sit inside them.
/// </summary>
public static class ScreenBands
{
    /// <summary>Bottom edge of the top row of the play interface, reference pixels down from the safe area's top.</summary>
    public const float Top = 250f;

    /// <summary>Height kept for the banner at the bottom, reference pixels (the drawn banner's height).</summary>
    public const float Bottom = 150f;
}
