using System.Numerics;
using RunningSum.Game.Flow.Templates;
using RunningSum.Game.Runner;

namespace RunningSum.Game.Autoplay;

/// <summary>
/// Builds a <see cref="CourseModel"/> from a read level template: the runner's values, the road pieces and
/// every piece the runner can touch with the trigger box its template gives it. Values a template leaves
/// out take the pieces' own defaults.
/// </summary>
public static partial class CourseModelBuilder
{
    /// <summary>Height of a decreaser box and its trigger, world units.</summary>
    public const float DecreaserHeight = 0.7f;

    /// <summary>Depth of a decreaser's trigger at its near face, world units.</summary>
    public const float DecreaserTriggerDepth = 0.3f;

    /// <summary>Radius of a saw blade, world units.</summary>
    public const float SawRadius = 0.45f;

    /// <summary>The model of <paramref name="document"/>.</summary>
    /// <param name="document">The read template.</param>
    /// <param name="footprint">The digit layout of the game's numbers.</param>
    /// <param name="goal">The goal that ends every level.</param>
    public static CourseModel FromDocument(LevelDocument document, NumberFootprint footprint, GoalLayout goal)
    {
        var startNumber = 1;
        var speed = RunnerPieces.DefaultSpeed;
        var ground = new List<GroundSpan>();
        var pieces = new List<CoursePiece>();
        var roadWidth = 0f;
        var index = 0;
        foreach (var node in document.Nodes)
        {
            var v = node.Values;
            roadWidth = MathF.Max(roadWidth, node.Scale.X);
            switch (node.Piece.Name)
            {
                case "runner":
                    startNumber = v.GetInt("_startNumber", 1);
                    speed = v.GetFloat("_speed", RunnerPieces.DefaultSpeed);
                    break;
                case "ground":
                    ground.Add(GroundOf(node.Position, node.Scale));
                    break;
                case "decreaser":
                    pieces.Add(Decreaser(index, node.Position, node.Scale, v.GetInt("_number", 10), v.GetFloat("_length", 2f),
                        v.GetFloat("_width", 1f), v.GetFloat("_playerSpeed", 0.05f), v.GetFloat("_moveDistance", 1f)));
                    break;
                case "partition":
                    pieces.Add(Partition(index, node.Position, node.Scale, v.GetFloat("_height", 0.4f), v.GetFloat("_length", 3f)));
                    break;
                case "saw":
                    pieces.Add(Saw(index, node.Position, node.Scale, v.GetInt("_damage", 1)));
                    break;
                case "ramp":
                    pieces.Add(Ramp(index, node.Position, node.Scale, v.GetFloat("_peakHeight", 1f), v.GetFloat("_peakDistance", 2f)));
                    break;
                case "enemy":
                    pieces.Add(Enemy(index, node.Position, node.Scale, v.GetInt("_currentNum", 1)));
                    break;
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

    /// <summary>A road piece centred on <paramref name="position"/> in x and z and sized by its scale (width, thickness, length).</summary>
    public static GroundSpan GroundOf(Vector3 position, Vector3 scale) =>
        new(position.X, MathF.Abs(scale.X) * 0.5f, position.Z - MathF.Abs(scale.Z) * 0.5f, position.Z + MathF.Abs(scale.Z) * 0.5f);

    public static CoursePiece Decreaser(int index, Vector3 position, Vector3 scale, int number, float length, float width, float playerSpeed, float moveDistance) => new()
    {
        Kind = CoursePieceKind.Decreaser, Index = index, Position = position, Scale = scale,
        TriggerCenter = new Vector3(0f, DecreaserHeight * 0.5f, DecreaserTriggerDepth * 0.5f),
        TriggerSize = new Vector3(width, DecreaserHeight, DecreaserTriggerDepth),
        Number = number, Length = length, Width = width, PlayerSpeed = playerSpeed, MoveDistance = moveDistance,
        InfluenceStart = position.Z - 0.5f, InfluenceEnd = position.Z + (length + moveDistance) * scale.Z + 1f,
    };

    public static CoursePiece Partition(int index, Vector3 position, Vector3 scale, float height, float length) => new()
    {
        Kind = CoursePieceKind.Partition, Index = index, Position = position, Scale = scale,
        TriggerCenter = new Vector3(0f, height * 0.5f, length * 0.5f),
        TriggerSize = new Vector3(0.1f, height, length),
        Height = height, Length = length,
        InfluenceStart = position.Z - 0.5f, InfluenceEnd = position.Z + length * scale.Z + 0.5f,
    };

    public static CoursePiece Saw(int index, Vector3 position, Vector3 scale, int damage) => new()
    {
        Kind = CoursePieceKind.Saw, Index = index, Position = position, Scale = scale,
        TriggerCenter = new Vector3(0f, SawRadius * 0.5f, 0f),
        TriggerSize = new Vector3(0.12f, SawRadius, SawRadius * 1.8f),
        Damage = damage,
        InfluenceStart = position.Z - SawRadius * scale.Z - 0.5f, InfluenceEnd = position.Z + SawRadius * scale.Z + 0.5f,
    };

    public static CoursePiece Ramp(int index, Vector3 position, Vector3 scale, float peakHeight, float peakDistance) => new()
    {
        Kind = CoursePieceKind.Ramp, Index = index, Position = position, Scale = scale,
        TriggerCenter = new Vector3(0f, 0.15f, 0.15f),
        TriggerSize = new Vector3(1f, 0.3f, 0.3f),
        PeakHeight = peakHeight, PeakDistance = peakDistance,
        // The jump, the landing and the hop after it.
        InfluenceStart = position.Z - 0.5f, InfluenceEnd = position.Z + 2f * peakDistance + 2f,
    };

    public static CoursePiece Enemy(int index, Vector3 position, Vector3 scale, int number) => new()
    {
        Kind = CoursePieceKind.Enemy, Index = index, Position = position, Scale = scale,
        Number = number,
        InfluenceStart = position.Z - 0.5f, InfluenceEnd = position.Z + 0.5f,
    };
}
