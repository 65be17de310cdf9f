namespace RunningSum.Engine.Platform;

/// <summary>The keys the game answers to on a desktop; a phone has none of them.</summary>
public enum InputKey
{
    /// <summary>Opens or closes the pause panel.</summary>
    Escape = 1,
    /// <summary>Opens or closes the pause panel.</summary>
    P = 2,
    /// <summary>Switches the sound on or off.</summary>
    M = 3,
}
