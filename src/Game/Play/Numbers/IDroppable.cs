using System.Numerics;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Play.Numbers;

/// <summary>
/// What the dropping-digit checks need from the runner that owns the number: its state, the drop itself
/// and the node its fallen digits move under.
/// </summary>
public interface IDroppable
{
    /// <summary>True while the runner runs on the road (its Moving state); periodic checks run only then.</summary>
    bool IsMoving { get; }

    /// <summary>True while the runner is in the air after a ramp (its Jumping state); its digits then never sag.</summary>
    bool IsJumping { get; }

    /// <summary>The runner's root node: fallen digits move under it, keeping their world pose.</summary>
    Node RootNode { get; }

    /// <summary>
    /// Drops the runner: switches it to its Dropped state, reports the level failed (wait 0.5 s) and
    /// returns the launch velocity of the digits in world units per second (forward: the runner's speed).
    /// </summary>
    Vector3 Drop();
}
