using System.Numerics;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Game.Services.Systems;

/// <summary>
/// A ready on/off control for the vibration setting: a click inverts its state, shows the matching icon
/// and tells <see cref="onChange"/>, which is expected to store the setting
/// (<see cref="IVibrator.SetEnableVibration"/>). The control stores nothing itself. Hidden, it is scaled to
/// 0 and keeps its state.
/// </summary>
public sealed class VibrationButton : Component
{
    /// <summary>The control's root; scaled to 0 to hide it.</summary>
    public Node? root;

    /// <summary>The clickable area.</summary>
    public Button? button;

    /// <summary>Shows the current state.</summary>
    public Image? iconImage;

    public Sprite? onSprite;

    public Sprite? offSprite;

    /// <summary>Told of every change, with the new state.</summary>
    public Action<bool>? onChange;

    /// <summary>The current state.</summary>
    public bool on;

    /// <summary>Binds the click, sets the state and the visibility. (The name is spelled so.)</summary>
    public void ManunalStart(bool initialState, bool visible, Action<bool>? onChange)
    {
        if (button is not null)
        {
            button.RemoveAllClickActions();
            button.OnClick += OnClick;
        }
        on = initialState;
        if (root is not null)
            root.LocalScale = visible ? Vector3.One : new Vector3(0f, 0f, 0f);
        this.onChange = onChange;
        UpdateView();
    }

    /// <summary>The icon of the current state.</summary>
    public void UpdateView()
    {
        if (iconImage is not null)
            iconImage.Sprite = on ? onSprite : offSprite;
    }

    private void OnClick()
    {
        on = !on;
        UpdateView();
        onChange?.Invoke(on);
    }
}
