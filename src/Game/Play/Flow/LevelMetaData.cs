namespace RunningSum.Game.Play.Flow;

/// <summary>One entry of a level table.</summary>
public sealed class LevelMetaData
{
    /// <summary>Resource path of the level template, relative to the content root, without extension.</summary>
    public string loadPath = string.Empty;

    /// <summary>Identifier of the template asset; the running game does not read it.</summary>
    public string guid = string.Empty;
}
