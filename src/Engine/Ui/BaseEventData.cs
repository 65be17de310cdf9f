namespace RunningSum.Engine.Ui;

/// <summary>An event of the interface's event system; pointer events are <see cref="PointerEventData"/>.</summary>
public class BaseEventData
{
    /// <summary>Set by a handler that has dealt with the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
