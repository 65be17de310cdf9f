using RunningSum.Engine.Rendering;

namespace RunningSum.Engine.Ui;

/// <summary>A button: a click calls <see cref="OnClick"/>; its image darkens while pressed.</summary>
public sealed class Button : Graphic, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _pressed;

    public Button() => Color = new Color4(0, 0, 0, 0);

    /// <summary>Called on every click while <see cref="Interactable"/>.</summary>
    public event Action? OnClick;

    public bool Interactable { get; set; } = true;

    /// <summary>Multiplier of the target image's colour while pressed.</summary>
    public float PressedTint { get; set; } = 0.8f;

    /// <summary>True while a pointer holds the button down.</summary>
    public bool IsPressed => _pressed;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (Interactable)
            _pressed = true;
    }

    public void OnPointerUp(PointerEventData eventData) => _pressed = false;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable)
            OnClick?.Invoke();
    }

    /// <summary>Removes every action added to <see cref="OnClick"/>.</summary>
    public void RemoveAllClickActions() => OnClick = null;

    /// <summary>Clicks the button from code, as a pointer would.</summary>
    public void Click()
    {
        if (Interactable)
            OnClick?.Invoke();
    }
}
