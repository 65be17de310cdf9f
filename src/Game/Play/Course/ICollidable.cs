namespace RunningSum.Game.Play.Course;

/// <summary>
/// Marks a course object that the runner can touch (decreaser, saw, ramp, partition, enemy, goal panel).
/// It has no operations: the runner's trigger handling looks for it on the collider it entered and then
/// tells the objects apart by their class.
/// </summary>
public interface ICollidable
{
}
