using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Game.Play.Flow.Velmora;

/// <summary>
/// A playable level of the prototyping layer: a component that receives the six main-button events of the
/// input router. Every operation does nothing here; a game's level overrides the ones it uses.
/// </summary>
public abstract class Level : Component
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
