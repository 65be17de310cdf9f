using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Game.Play.Flow;

/// <summary>
/// What the input router hands the main button's events to: a component (the level being played) that
/// receives its six events. Every operation does nothing here; the game's <see cref="Level"/> overrides the ones it uses.
/// </summary>
public abstract class MainButtonReceiver : Component
{
    /// <summary>A pointer went down on the main button.</summary>
    public virtual void OnMainButtonDown(PointerEventData pointer) { }

    /// <summary>A drag began.</summary>
    public virtual void OnMainButtonBeginDrag(PointerEventData pointer) { }

    /// <summary>A drag moved; <see cref="PointerEventData.Delta"/> is the movement since the last event.</summary>
    public virtual void OnMainButtonDrag(PointerEventData pointer) { }

    /// <summary>A drag ended.</summary>
    public virtual void OnMainButtonEndDrag(PointerEventData pointer) { }

    /// <summary>The pointer went up.</summary>
    public virtual void OnMainButtonUp(PointerEventData pointer) { }

    /// <summary>A click (down and up without a drag).</summary>
    public virtual void OnMainButtonClick(PointerEventData pointer) { }
}
