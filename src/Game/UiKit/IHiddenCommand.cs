namespace RunningSum.Game.UiKit;

/// <summary>A hidden gesture that fires an action when its code is entered.</summary>
public interface IHiddenCommand
{
    /// <summary>The action fired on a match.</summary>
    Action? onMatch { get; set; }
}
