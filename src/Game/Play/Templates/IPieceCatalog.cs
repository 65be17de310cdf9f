namespace RunningSum.Game.Play.Templates;

/// <summary>
/// A set of piece definitions. Every public class of the game assembly that implements it and has a
/// parameterless constructor is asked to register its pieces by <see cref="PieceRegistry.CreateDefault"/>,
/// so a new kind of piece needs only its own file.
/// </summary>
public interface IPieceCatalog
{
    /// <summary>Adds this catalogue's pieces to <paramref name="registry"/>.</summary>
    void Register(PieceRegistry registry);
}
