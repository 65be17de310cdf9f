namespace RunningSum.Engine.Tweens;

/// <summary>How a rotation tween reads its Euler angles.</summary>
public enum RotateMode
{
    /// <summary>The angles are the end rotation, reached by the shortest way.</summary>
    Fast,
    /// <summary>The angles are added to the start rotation about the node's own (local) axes; 360° is a full turn.</summary>
    LocalAxisAdd,
}
