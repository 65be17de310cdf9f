using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Game.Play.Flow;

/// <summary>
/// Routes the main button's pointer events to the level being played. Silent until the first
/// <see cref="Init"/>; nothing is queued or filtered.
/// </summary>
public sealed class InputManager : Component
{
    private MainButtonReceiver? _currentLevel;
    private bool _initialized;

    /// <summary>The level that receives events.</summary>
    public MainButtonReceiver? CurrentLevel => _currentLevel;

    /// <summary>False until the first <see cref="Init"/>; events are dropped while false.</summary>
    public bool Initialized => _initialized;

    /// <summary>Gives the router the newly prepared level.</summary>
    public void Init(MainButtonReceiver level)
    {
        _currentLevel = level;
        _initialized = true;
    }

    public void OnMainButtonDown(PointerEventData pointer)
    {
        if (Ready) _currentLevel!.OnMainButtonDown(pointer);
    }

    public void OnMainButtonBeginDrag(PointerEventData pointer)
    {
        if (Ready) _currentLevel!.OnMainButtonBeginDrag(pointer);
    }

    public void OnMainButtonDrag(PointerEventData pointer)
    {
        if (Ready) _currentLevel!.OnMainButtonDrag(pointer);
    }

    public void OnMainButtonEndDrag(PointerEventData pointer)
    {
        if (Ready) _currentLevel!.OnMainButtonEndDrag(pointer);
    }

    public void OnMainButtonUp(PointerEventData pointer)
    {
        if (Ready) _currentLevel!.OnMainButtonUp(pointer);
    }

    public void OnMainButtonClick(PointerEventData pointer)
    {
        if (Ready) _currentLevel!.OnMainButtonClick(pointer);
    }

    /// <summary>Generic-event form: converted with <see cref="Extension.ToPointer"/>, dropped when not a pointer event.</summary>
    public void OnMainButtonDown(BaseEventData eventData)
    {
        if (eventData.ToPointer() is { } p) OnMainButtonDown(p);
    }

    public void OnMainButtonBeginDrag(BaseEventData eventData)
    {
        if (eventData.ToPointer() is { } p) OnMainButtonBeginDrag(p);
    }

    public void OnMainButtonDrag(BaseEventData eventData)
    {
        if (eventData.ToPointer() is { } p) OnMainButtonDrag(p);
    }

    public void OnMainButtonEndDrag(BaseEventData eventData)
    {
        if (eventData.ToPointer() is { } p) OnMainButtonEndDrag(p);
    }

    public void OnMainButtonUp(BaseEventData eventData)
    {
        if (eventData.ToPointer() is { } p) OnMainButtonUp(p);
    }

    private bool Ready => _initialized && _currentLevel is not null && !_currentLevel.IsDestroyed;
}
