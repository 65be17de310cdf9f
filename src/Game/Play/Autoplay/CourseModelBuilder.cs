using System.Numerics;
using RunningSum.Game.Play.Course;
using RunningSum.Game.Play.Runner;
using RunningSum.Game.Play.Templates;

namespace RunningSum.Game.Play.Autoplay;

/// <summary>
/// Builds a <see cref="CourseModel"/> from a read level template: the runner's values, the road pieces and
/// every piece the runner can touch, with the trigger box the game's piece builders give it. Values a
/// template leaves out take the defaults of the <see cref="PieceSchema"/>. A piece the model has no rule
/// for is an error, never silently left out.
/// </summary>
public static partial class CourseModelBuilder
{
    /// <summary>The model of <paramref name="document"/>.</summary>
    /// <param name="document">The read template.</param>
    /// <param name="footprint">The digit layout of the game's numbers.</param>
    /// <param name="goal">The goal that ends every level.</param>
    /// <exception cref="InvalidOperationException">A node names a piece the model has no rule for.</exception>
    public static CourseModel FromDocument(LevelDocument document, NumberFootprint footprint, GoalLayout goal)
    {
        var startNumber = PieceSchema.Runner.StartNumber.DefaultInt;
        var speed = PieceSchema.Runner.Speed.DefaultFloat;
        var ground = new List<GroundSpan>();
        var pieces = new List<CoursePiece>();
        var roadWidth = 0f;
        var index = 0;
        foreach (var node in document.Nodes)
        {
            var v = node.Values;
            roadWidth = MathF.Max(roadWidth, node.Scale.X);
            var kind = node.Piece.Kind;
            if (kind == PieceSchema.Runner.Kind)
            {
                startNumber = v.GetInt(PieceSchema.Runner.StartNumber);
                speed = v.GetFloat(PieceSchema.Runner.Speed);
            }
            else if (kind == PieceSchema.Ground.Kind)
            {
                ground.Add(GroundOf(node.Position, node.Scale));
            }
            else
            {
                pieces.Add(PieceOf(kind, index, node.Position, node.Scale, v)
                    ?? throw new InvalidOperationException("Level " + document.Path + ", node " + index + " \"" + node.Name
                        + "\": the course model has no rule for piece '" + kind.Name + "'"));
            }
            index++;
        }
        return new CourseModel
        {
            Path = document.Path,
            GoalDistance = document.GoalDistance,
            StartNumber = startNumber,
            Speed = speed,
            MaximumSizeNumber = document.MaximumSizeNumber,
            CharacterSize = document.CharacterSize,
            DefaultSize = document.DefaultSize,
            RoadWidth = roadWidth,
            Ground = ground.ToArray(),
            Pieces = pieces.ToArray(),
            Goal = goal,
            Footprint = footprint,
        };
    }

    /// <summary>
    /// The model of <paramref name="document"/> as the game sets it up for an attempt and <see cref="FromLevel"/>
    /// reads it: mirrored across the road when <paramref name="mirror"/>, and each piece (enemies aside) with its
    /// influence widened to its trigger box, as the live reading widens it to the piece's collider. Lets the bot
    /// plan a level before it is built; what it planned is used only when this model equals the live one.
    /// </summary>
    public static CourseModel ForAttempt(LevelDocument document, NumberFootprint footprint, GoalLayout goal, bool mirror)
    {
        var model = FromDocument(document, footprint, goal);
        var ground = model.Ground;
        var pieces = model.Pieces;
        for (var i = 0; i < ground.Length; i++)
        {
            if (mirror)
                ground[i] = ground[i] with { CenterX = MirroredX(ground[i].CenterX) };
        }
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            if (mirror)
                piece = Mirrored(piece);
            if (piece.Kind != CoursePieceKind.Enemy)
                piece = WithTrigger(piece, piece.TriggerCenter, piece.TriggerSize);
            pieces[i] = piece;
        }
        return model;
    }

    // NOTE: the live level negates a node's local x, and its world position (the level's root plus it) turns a
    // centre line's -0 back into 0; adding 0 does the same here, so both read the same bits.
    private static float MirroredX(float x) => -x + 0f;

    private static CoursePiece Mirrored(CoursePiece piece)
    {
        var position = new Vector3(MirroredX(piece.Position.X), piece.Position.Y, piece.Position.Z);
        return piece.Kind switch
        {
            CoursePieceKind.Decreaser => Decreaser(piece.Index, position, piece.Scale, piece.Number, piece.Length, piece.Width, piece.PlayerSpeed, piece.MoveDistance),
            CoursePieceKind.Partition => Partition(piece.Index, position, piece.Scale, piece.Height, piece.Length),
            CoursePieceKind.Saw => Saw(piece.Index, position, piece.Scale, piece.Damage),
            CoursePieceKind.Ramp => Ramp(piece.Index, position, piece.Scale, piece.PeakHeight, piece.PeakDistance),
            _ => Enemy(piece.Index, position, piece.Scale, piece.Number),
        };
    }

    /// <summary>The model of one touchable piece from its authored values, or null when the kind has no model rule.</summary>
    private static CoursePiece? PieceOf(PieceKindSchema kind, int index, Vector3 position, Vector3 scale, PieceValues v)
    {
        if (kind == PieceSchema.Decreaser.Kind)
            return Decreaser(index, position, scale, v.GetInt(PieceSchema.Decreaser.Number), v.GetFloat(PieceSchema.Decreaser.Length),
                v.GetFloat(PieceSchema.Decreaser.Width), v.GetFloat(PieceSchema.Decreaser.PlayerSpeed), v.GetFloat(PieceSchema.Decreaser.MoveDistance));
        if (kind == PieceSchema.Partition.Kind)
            return Partition(index, position, scale, v.GetFloat(PieceSchema.Partition.Height), v.GetFloat(PieceSchema.Partition.Length));
        if (kind == PieceSchema.Saw.Kind)
            return Saw(index, position, scale, v.GetInt(PieceSchema.Saw.Damage));
        if (kind == PieceSchema.Ramp.Kind)
            return Ramp(index, position, scale, v.GetFloat(PieceSchema.Ramp.PeakHeight), v.GetFloat(PieceSchema.Ramp.PeakDistance));
        if (kind == PieceSchema.Enemy.Kind)
            return Enemy(index, position, scale, v.GetInt(PieceSchema.Enemy.CurrentNum));
        return null;
    }

    /// <summary>A road piece centred on <paramref name="position"/> in x and z and sized by its scale (width, thickness, length).</summary>
    public static GroundSpan GroundOf(Vector3 position, Vector3 scale) =>
        new(position.X, MathF.Abs(scale.X) * 0.5f, position.Z - MathF.Abs(scale.Z) * 0.5f, position.Z + MathF.Abs(scale.Z) * 0.5f);

    public static CoursePiece Decreaser(int index, Vector3 position, Vector3 scale, int number, float length, float width, float playerSpeed, float moveDistance)
    {
        var (center, size) = CoursePieces.DecreaserTrigger(width);
        return new()
        {
            Kind = CoursePieceKind.Decreaser, Index = index, Position = position, Scale = scale,
            TriggerCenter = center, TriggerSize = size,
            Number = number, Length = length, Width = width, PlayerSpeed = playerSpeed, MoveDistance = moveDistance,
            InfluenceStart = position.Z - 0.5f, InfluenceEnd = position.Z + (length + moveDistance) * scale.Z + 1f,
        };
    }

    public static CoursePiece Partition(int index, Vector3 position, Vector3 scale, float height, float length)
    {
        var (center, size) = Course.Partition.Trigger(height, length);
        return new()
        {
            Kind = CoursePieceKind.Partition, Index = index, Position = position, Scale = scale,
            TriggerCenter = center, TriggerSize = size,
            Height = height, Length = length,
            InfluenceStart = position.Z - 0.5f, InfluenceEnd = position.Z + length * scale.Z + 0.5f,
        };
    }

    public static CoursePiece Saw(int index, Vector3 position, Vector3 scale, int damage)
    {
        var (center, size) = CoursePieces.SawTrigger;
        return new()
        {
            Kind = CoursePieceKind.Saw, Index = index, Position = position, Scale = scale,
            TriggerCenter = center, TriggerSize = size,
            Damage = damage,
            InfluenceStart = position.Z - CoursePieces.SawRadius * scale.Z - 0.5f, InfluenceEnd = position.Z + CoursePieces.SawRadius * scale.Z + 0.5f,
        };
    }

    public static CoursePiece Ramp(int index, Vector3 position, Vector3 scale, float peakHeight, float peakDistance)
    {
        var (center, size) = CoursePieces.RampTrigger;
        return new()
        {
            Kind = CoursePieceKind.Ramp, Index = index, Position = position, Scale = scale,
            TriggerCenter = center, TriggerSize = size,
            PeakHeight = peakHeight, PeakDistance = peakDistance,
            // The jump, the landing and the hop after it.
            InfluenceStart = position.Z - 0.5f, InfluenceEnd = position.Z + 2f * peakDistance + 2f,
        };
    }

    public static CoursePiece Enemy(int index, Vector3 position, Vector3 scale, int number) => new()
    {
        Kind = CoursePieceKind.Enemy, Index = index, Position = position, Scale = scale,
        Number = number,
        InfluenceStart = position.Z - 0.5f, InfluenceEnd = position.Z + 0.5f,
    };
}
