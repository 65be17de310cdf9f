namespace RunningSum.Game.Play.Autoplay;

/// <summary>The kinds of course piece the runner can touch.</summary>
public enum CoursePieceKind
{
    Decreaser,
    Partition,
    Saw,
    Ramp,
    Enemy,
}
