using RunningSum.Engine.Ui;

namespace RunningSum.Game.Play.Flow.Velmora;

/// <summary>Helpers of the prototyping layer.</summary>
public static class Extension
{
    /// <summary>The interface event as a pointer event, or null when it is not one.</summary>
    public static PointerEventData? ToPointer(this BaseEventData eventData) => eventData as PointerEventData;
}
