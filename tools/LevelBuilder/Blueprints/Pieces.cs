using System.Numerics;

namespace RunningSum.Tools.LevelBuilder.Blueprints;

/// <summary>Placements of each piece kind with the values the level templates use.</summary>
public static class Pieces
{
    /// <summary>Thickness of the road pieces, world units.</summary>
    public const float RoadThickness = 0.5f;

    public static PiecePlacement Runner(int startNumber, float speed) =>
        new() { Piece = "runner", Number = startNumber, Speed = speed };

    /// <summary>A road piece from <paramref name="fromZ"/> to <paramref name="toZ"/>, centred on <paramref name="x"/>, <paramref name="width"/> wide.</summary>
    public static PiecePlacement Road(float fromZ, float toZ, float x, float width) => new()
    {
        Piece = "ground",
        Position = new Vector3(x, 0f, (fromZ + toZ) * 0.5f),
        Scale = new Vector3(width, RoadThickness, toZ - fromZ),
    };

    public static PiecePlacement Enemy(float x, float z, int number, float height = 0f) =>
        new() { Piece = "enemy", Position = new Vector3(x, height, z), Number = number };

    public static PiecePlacement Decreaser(float x, float z, int number, float width, float length, float pushSpeed, float moveDistance) => new()
    {
        Piece = "decreaser", Position = new Vector3(x, 0f, z), Number = number, Width = width, Length = length,
        Speed = pushSpeed, MoveDistance = moveDistance,
    };

    public static PiecePlacement Partition(float x, float z, float length, float height = 0.4f) =>
        new() { Piece = "partition", Position = new Vector3(x, 0f, z), Length = length, Height = height };

    public static PiecePlacement Saw(float x, float z, int damage) =>
        new() { Piece = "saw", Position = new Vector3(x, 0f, z), Damage = damage };

    /// <summary>A ramp <paramref name="width"/> wide (its node's x scale) throwing the runner <paramref name="height"/> high, apex <paramref name="distance"/> on.</summary>
    public static PiecePlacement Ramp(float x, float z, float width, float height, float distance) => new()
    {
        Piece = "ramp", Position = new Vector3(x, 0f, z), Scale = new Vector3(width, 1f, 1f), Height = height, Distance = distance,
    };
}
