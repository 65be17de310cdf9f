namespace RunningSum.Engine.Ui;

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/>, shows <see cref="OnGraphic"/> when on and
/// <see cref="OffGraphic"/> when off, and calls <see cref="OnValueChanged"/>.
/// </summary>
public sealed class Toggle : Graphic, IPointerClickHandler
{
    private bool _isOn;

    public Toggle() => Color = new Rendering.Color4(0, 0, 0, 0);

    /// <summary>Called with the new value after every change made through <see cref="IsOn"/> or a click.</summary>
    public event Action<bool>? OnValueChanged;

    public bool Interactable { get; set; } = true;

    /// <summary>Element shown while on (e.g. the knob at the right); may be null.</summary>
    public Graphic? OnGraphic { get; set; }

    /// <summary>Element shown while off; may be null.</summary>
    public Graphic? OffGraphic { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
                return;
            SetIsOnWithoutNotify(value);
            OnValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the value and the graphics without calling <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        OnGraphic?.Node.SetActive(value);
        OffGraphic?.Node.SetActive(!value);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable)
            IsOn = !IsOn;
    }

    protected internal override void Start() => SetIsOnWithoutNotify(_isOn);
}
