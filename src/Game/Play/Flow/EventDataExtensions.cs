using RunningSum.Engine.Ui;

namespace RunningSum.Game.Play.Flow;

/// <summary>Helpers for the interface events the main button receives.</summary>
public static class EventDataExtensions
{
    /// <summary>The interface event as a pointer event, or null when it is not one.</summary>
    public static PointerEventData? ToPointer(this BaseEventData eventData) => eventData as PointerEventData;
}
