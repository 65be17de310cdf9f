using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Platform;

/// <summary>
/// The letter keys held down this frame, as the window back end reads them before the frame's input
/// step. Headless runs hold none. Only for makers' overlays: the game's rules never read the keyboard.
/// </summary>
public sealed class KeyboardState
{
    private uint _held;

    /// <summary>The scene's keyboard state, registered as a scene service on first use.</summary>
    public static KeyboardState Of(Scene scene)
    {
        var state = scene.Services.Get<KeyboardState>();
        if (state is null)
        {
            state = new KeyboardState();
            scene.Services.Add(state);
        }
        return state;
    }

    /// <summary>Whether the letter key (A to Z, either case) is held; false for any other character.</summary>
    public bool IsHeld(char letter) => Bit(letter) is var bit && bit != 0 && (_held & bit) != 0;

    /// <summary>Marks a letter key held or released; other characters are ignored.</summary>
    public void SetHeld(char letter, bool held)
    {
        var bit = Bit(letter);
        _held = held ? _held | bit : _held & ~bit;
    }

    private static uint Bit(char letter)
    {
        var upper = char.ToUpperInvariant(letter);
        return upper is >= 'A' and <= 'Z' ? 1u << (upper - 'A') : 0u;
    }
}
