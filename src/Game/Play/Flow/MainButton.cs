using RunningSum.Engine.Ui;

namespace RunningSum.Game.Play.Flow;

/// <summary>
/// The interface element over the whole screen that hands the pointer events to the input router. Clicks
/// are received but not forwarded.
/// </summary>
public sealed class MainButton : Graphic, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerUpHandler, IPointerClickHandler
{
    private InputManager? _manager;

    /// <summary>An invisible element: it takes pointer events but draws nothing.</summary>
    public MainButton() => Color = new RunningSum.Engine.Rendering.Color4(0, 0, 0, 0);

    /// <summary>The router the events go to.</summary>
    public InputManager? Manager
    {
        get => _manager;
        set => _manager = value;
    }

    public void OnPointerDown(PointerEventData eventData) => Forward(eventData, static (m, p) => m.OnMainButtonDown(p));

    public void OnBeginDrag(PointerEventData eventData) => Forward(eventData, static (m, p) => m.OnMainButtonBeginDrag(p));

    public void OnDrag(PointerEventData eventData) => Forward(eventData, static (m, p) => m.OnMainButtonDrag(p));

    public void OnEndDrag(PointerEventData eventData) => Forward(eventData, static (m, p) => m.OnMainButtonEndDrag(p));

    public void OnPointerUp(PointerEventData eventData) => Forward(eventData, static (m, p) => m.OnMainButtonUp(p));

    /// <summary>Clicks are not forwarded: a tap reaches the level as down and up only.</summary>
    public void OnPointerClick(PointerEventData eventData) { }

    private void Forward(BaseEventData eventData, Action<InputManager, PointerEventData> call)
    {
        var pointer = eventData.ToPointer();
        if (pointer is null || _manager is null)
            return;
        call(_manager, pointer);
    }
}
