/*
 * Turns a built level and its goal into the CourseModel the planner works on. FromLevel walks the
 * root's direct children once, sorts them into road spans and touchable pieces through the same
 * factories FromDocument uses, and passes pieces with colliders through WithTrigger. GoalOf does
 * the same for the goal's panels. ForAttempt and GoalPlacement.At predict these results before the
 * level stands, and such a plan counts only when the models are equal, so a change to the
 * arithmetic or order here needs the same change there.
 */
using System.Numerics;
using RunningSum.Engine.Physics;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Course;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.Play.Runner;

namespace RunningSum.Game.Play.Autoplay;

public static partial class CourseModelBuilder
{
    /// <summary>
    /// The model of a live level instance, read from its components after <c>Init</c>: mirrored courses,
    /// authored values and trigger sizes are taken as they are. Positions are relative to the level's root.
    /// </summary>
    /// <param name="level">The level, already set up for its attempt.</param>
    /// <param name="goal">The game's goal, or null for the game's standard goal.</param>
    public static CourseModel FromLevel(Level level, Goal? goal)
    {
        var root = level.Node;
        var origin = root.Position;
        var player = level.Player;
        var ground = new List<GroundSpan>();
        var pieces = new List<CoursePiece>();
        var roadWidth = 0f;
        for (var i = 0; i < root.ChildCount; i++)
        {
            var node = root.GetChild(i);
            // Taken before the active check, so inactive children still widen the road, just as
            // FromDocument measures every node.
            roadWidth = MathF.Max(roadWidth, node.LocalScale.X);
            if (!node.ActiveSelf)
                continue;
            var position = node.Position - origin;
            var scale = node.LocalScale;
            if (node.GetComponent<Ground>() is not null)
            {
                ground.Add(GroundOf(position, scale));
                continue;
            }
            var collider = node.GetComponent<BoxCollider>();
            CoursePiece? piece = null;
            if (node.GetComponent<Decreaser>() is { } d)
                piece = Decreaser(i, position, scale, d.Number, d.Length, d.Width, d.playerSpeed, d.MoveDistance);
            else if (node.GetComponent<Partition>() is { } p)
                piece = Partition(i, position, scale, p.Height, p.Length);
            else if (node.GetComponent<Saw>() is { } s)
                piece = Saw(i, position, scale, s.Damage);
            else if (node.GetComponent<Ramp>() is { } r)
                piece = Ramp(i, position, scale, r.peakHeight, r.peakDistance);
            else if (node.GetComponent<Enemy>() is { } e)
                piece = Enemy(i, position, scale, e.CurrentNum);
            // A child with no matching component is skipped as scenery unless it is ICollidable;
            // then the build stops, since the planner would otherwise steer through something it
            // cannot see.
            if (piece is null)
            {
                if (node.GetComponent<ICollidable>() is { } unknown)
                    throw new InvalidOperationException("Level " + root.Name + ", node " + i + " \"" + node.Name
                        + "\": the course model has no rule for " + unknown.GetType().Name);
                continue;
            }
            // Without a collider the piece keeps its factory's box and influence. Enemies are left
            // out because their box follows from their number.
            if (collider is not null && piece.Kind != CoursePieceKind.Enemy)
                piece = WithTrigger(piece, collider.Center, collider.Size);
            pieces.Add(piece);
        }
        var footprint = NumberFootprint.From(NumberData.Get(level.Scene));
        return new CourseModel
        {
            Path = root.Name,
            GoalDistance = level.GoalDistance,
            StartNumber = player?.StartNumber ?? 1,
            Speed = player?.Speed ?? RunnerPieces.DefaultSpeed,
            MaximumSizeNumber = level.MaximumSizeNumber,
            CharacterSize = level.CharacterSize,
            DefaultSize = level.DefaultSize,
            RoadWidth = roadWidth,
            Ground = ground.ToArray(),
            Pieces = pieces.ToArray(),
            Goal = goal is null ? GoalLayout.Game : GoalOf(goal),
            Footprint = footprint,
        };
    }

    /// <summary>The layout of a live goal: its panels' numbers and trigger edges relative to the goal's origin.</summary>
    public static GoalLayout GoalOf(Goal goal)
    {
        var panels = goal.Panels;
        // GoalLayout's constructor rejects an empty panel list, so a goal without panels takes the
        // standard layout.
        if (panels.Count == 0)
            return GoalLayout.Game;
        var numbers = new int[panels.Count];
        var offsets = new float[panels.Count];
        var origin = goal.Node.Position.Z;
        var (center, size) = GoalBuilder.PanelTrigger;
        for (var i = 0; i < numbers.Length; i++)
        {
            numbers[i] = panels[i].Number;
            // A panel without a collider reuses the box of the panel before it, or the builder's
            // box if none came earlier.
            if (panels[i].Node.GetComponent<BoxCollider>() is { } trigger)
                (center, size) = (trigger.Center, trigger.Size);
            // Near edge of the trigger: a panel at z 130, goal at 120, centre 0 and depth 1 gives
            // 9.5. GoalPlacement.At repeats this order of operations to get the same rounding.
            offsets[i] = panels[i].Node.Position.Z - origin + center.Z - size.Z * 0.5f;
        }
        var halfWidth = goal.Ground is { } g ? g.Node.LossyScale.X * 0.5f : GoalLayout.Game.HalfWidth;
        var areaHalfWidth = goal.Node.GetComponent<BoxCollider>() is { } area ? area.Size.X * 0.5f : GoalLayout.Game.AreaHalfWidth;
        // One depth and half width serve all panels, taken from the last box read in the loop.
        return new GoalLayout(numbers, offsets, 0f, halfWidth, areaHalfWidth, size.Z, size.X * 0.5f);
    }

    /// <summary>
    /// Influence only ever grows: a piece acting from 19.5 to 25 with a box from 18 to 24 ends up
    /// with 17.5 to 25.
    /// </summary>
    private static CoursePiece WithTrigger(CoursePiece piece, Vector3 center, Vector3 size)
    {
        var (min, max) = piece.WorldBox(center, size);
        // CoursePiece has init-only properties, so a changed piece is a full copy; a property
        // added there must be copied here too or it falls back to its default.
        return new CoursePiece
        {
            Kind = piece.Kind, Index = piece.Index, Position = piece.Position, Scale = piece.Scale,
            TriggerCenter = center, TriggerSize = size,
            Number = piece.Number, Length = piece.Length, Width = piece.Width, PlayerSpeed = piece.PlayerSpeed,
            MoveDistance = piece.MoveDistance, Damage = piece.Damage, PeakHeight = piece.PeakHeight,
            PeakDistance = piece.PeakDistance, Height = piece.Height,
            InfluenceStart = MathF.Min(piece.InfluenceStart, min.Z - 0.5f), InfluenceEnd = MathF.Max(piece.InfluenceEnd, max.Z + 0.5f),
        };
    }
}
