using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Platform;

/// <summary>
/// Key presses of the frame, delivered in the input phase like pointer events: the window back end (or a
/// replay) injects them, the interface's listeners act at once, and a recorder sees each one.
/// </summary>
public sealed class KeyInput
{
    /// <summary>The scene's key input, registered as a scene service on first use.</summary>
    public static KeyInput Of(Scene scene)
    {
        var keys = scene.Services.Get<KeyInput>();
        if (keys is null)
        {
            keys = new KeyInput();
            scene.Services.Add(keys);
        }
        return keys;
    }

    /// <summary>Raised for every injected press, before the listeners of <see cref="KeyPressed"/>; a recorder listens here.</summary>
    public event Action<InputKey>? KeyInjected;

    /// <summary>Raised for every press.</summary>
    public event Action<InputKey>? KeyPressed;

    /// <summary>Delivers one press of <paramref name="key"/>.</summary>
    public void InjectKeyPress(InputKey key)
    {
        KeyInjected?.Invoke(key);
        KeyPressed?.Invoke(key);
    }
}
