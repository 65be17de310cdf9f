using System.Numerics;
using RunningSum.Game.Play.Numbers;

namespace RunningSum.Game.Play.Autoplay;

/// <summary>
/// A level as the planner sees it: the runner's authored values, the level's number sizes, the road, the
/// pieces and the goal. Built from a level template or from a live level; the same model serves the check
/// tool and the in-game bot.
/// </summary>
public sealed partial class CourseModel
{
    /// <summary>The level's resource path, for reports.</summary>
    public string Path { get; init; } = string.Empty;

    /// <summary>World distance along z from the level origin to the goal.</summary>
    public required float GoalDistance { get; init; }

    /// <summary>The runner's number at the start.</summary>
    public required int StartNumber { get; init; }

    /// <summary>The runner's base forward distance per physics step, world units.</summary>
    public required float Speed { get; init; }

    /// <summary>Where the runner starts across the road (the level places it at x = 0).</summary>
    public float StartX { get; init; }

    /// <summary>The number at which digit models reach their largest size.</summary>
    public required int MaximumSizeNumber { get; init; }

    /// <summary>Size factor of the digit models at the maximum-size number.</summary>
    public float CharacterSize { get; init; } = 2f;

    /// <summary>Scale of the digit models at 1 and below.</summary>
    public float DefaultSize { get; init; } = 1f;

    /// <summary>The road's width (the widest road piece).</summary>
    public required float RoadWidth { get; init; }

    /// <summary>The road pieces.</summary>
    public required GroundSpan[] Ground { get; init; }

    /// <summary>The pieces the runner can touch, in level order.</summary>
    public required CoursePiece[] Pieces { get; init; }

    /// <summary>The goal beyond <see cref="GoalDistance"/>.</summary>
    public required GoalLayout Goal { get; init; }

    /// <summary>The digit layout used for every number of the level.</summary>
    public required NumberFootprint Footprint { get; init; }

    /// <summary>The uniform scale of a number model showing <paramref name="number"/> in this level.</summary>
    public float ScaleOf(int number) => NumberFootprint.ScaleOf(number, MaximumSizeNumber, CharacterSize, DefaultSize);

    /// <summary>How many of each kind the level holds.</summary>
    public int Count(CoursePieceKind kind)
    {
        var n = 0;
        foreach (var piece in Pieces)
        {
            if (piece.Kind == kind)
                n++;
        }
        return n;
    }

    /// <summary>Whether a probe of <paramref name="radius"/> at (x, z) finds road: level ground or the goal's road.</summary>
    public bool HasGround(float x, float z, float radius)
    {
        if (z >= GoalDistance && MathF.Abs(x) <= Goal.HalfWidth + radius)
            return true;
        return GroundIndex.Any(Ground, x, z, radius);
    }

    /// <summary>Indices of <see cref="Pieces"/> in the order their influence begins along z.</summary>
    public int[] InfluenceOrder => Orders.Order;

    /// <summary>For each piece, its position in <see cref="InfluenceOrder"/>.</summary>
    public int[] InfluenceRank => Orders.Rank;

    /// <summary>The pieces' influence extents and trigger boxes in the level's frame, by position in <see cref="InfluenceOrder"/>.</summary>
    internal PieceBoxes TriggerBoxes => BuiltOnce(ref _boxes, this, static m => new PieceBoxes(m));

    private PieceOrders? _orders;
    private GroundBuckets? _groundIndex;
    private PieceBoxes? _boxes;

    private PieceOrders Orders => BuiltOnce(ref _orders, this, static m => new PieceOrders(m.Pieces));

    private GroundBuckets GroundIndex => BuiltOnce(ref _groundIndex, this, static m => new GroundBuckets(m.Ground));

    /// <summary>
    /// The value in <paramref name="field"/>, built by <paramref name="build"/> on first use. Planning threads
    /// share a model: two that race build equal values and one of them is kept. The builders are static, so
    /// a read allocates nothing.
    /// </summary>
    private static T BuiltOnce<T>(ref T? field, CourseModel model, Func<CourseModel, T> build) where T : class
    {
        var value = Volatile.Read(ref field);
        if (value is not null)
            return value;
        Interlocked.CompareExchange(ref field, build(model), null);
        return field!;
    }

    private sealed class PieceOrders
    {
        public readonly int[] Order;
        public readonly int[] Rank;

        public PieceOrders(CoursePiece[] pieces)
        {
            var n = pieces.Length;
            Order = new int[n];
            for (var i = 0; i < n; i++)
                Order[i] = i;
            var starts = new float[n];
            for (var i = 0; i < n; i++)
                starts[i] = pieces[i].InfluenceStart;
            Array.Sort(starts, Order);
            Rank = new int[n];
            for (var k = 0; k < n; k++)
                Rank[Order[k]] = k;
        }
    }

    /// <summary>
    /// What a step's scan of the pieces in reach reads, by influence order position, worked out once per course
    /// instead of at every step of every run, and laid out side by side so that the scan does not visit the
    /// pieces themselves: the influence extents and the trigger boxes. A box depends on nothing but the piece,
    /// save an enemy's, which has one box while the runner's number is below its own and another otherwise.
    /// </summary>
    internal sealed class PieceBoxes
    {
        public readonly float[] InfluenceStart;
        public readonly float[] InfluenceEnd;
        public readonly Vector3[] Min;
        public readonly Vector3[] Max;

        /// <summary>An enemy's box while it is the larger (its collider shrunk to <see cref="NumberSetter.DangerWidthFactor"/>).</summary>
        public readonly Vector3[] DangerMin;

        public readonly Vector3[] DangerMax;

        /// <summary>The number below which the runner meets the danger box: an enemy's own, <see cref="int.MinValue"/> for other kinds.</summary>
        public readonly int[] DangerBelow;

        public PieceBoxes(CourseModel model)
        {
            var pieces = model.Pieces;
            var order = model.InfluenceOrder;
            var n = pieces.Length;
            InfluenceStart = new float[n];
            InfluenceEnd = new float[n];
            Min = new Vector3[n];
            Max = new Vector3[n];
            DangerMin = new Vector3[n];
            DangerMax = new Vector3[n];
            DangerBelow = new int[n];
            for (var k = 0; k < n; k++)
            {
                var piece = pieces[order[k]];
                InfluenceStart[k] = piece.InfluenceStart;
                InfluenceEnd[k] = piece.InfluenceEnd;
                DangerBelow[k] = int.MinValue;
                if (piece.Kind != CoursePieceKind.Enemy)
                {
                    (Min[k], Max[k]) = piece.WorldBox(piece.TriggerCenter, piece.TriggerSize);
                    continue;
                }
                // An enemy's collider follows its number, and shrinks to 60 % while the enemy is the larger.
                var scale = model.ScaleOf(piece.Number);
                var width = model.Footprint.ModelWidth(piece.Number) * scale;
                var center = NumberSetter.ColliderCenterOf(scale, 0f);
                (Min[k], Max[k]) = piece.WorldBox(center, NumberSetter.ColliderSizeOf(width, scale));
                (DangerMin[k], DangerMax[k]) = piece.WorldBox(center, NumberSetter.ColliderSizeOf(width * NumberSetter.DangerWidthFactor, scale));
                DangerBelow[k] = piece.Number;
            }
        }
    }

    /// <summary>
    /// The road pieces filed by stretches of z, so a ground probe looks at the few pieces near it instead of
    /// the whole road. A piece is filed under every stretch its length touches.
    /// </summary>
    private sealed class GroundBuckets
    {
        private const float Width = 4f;

        private readonly float _minZ;
        private readonly int[] _starts;
        private readonly int[] _spans;

        public GroundBuckets(GroundSpan[] ground)
        {
            if (ground.Length == 0)
            {
                _starts = [0];
                _spans = [];
                return;
            }
            _minZ = float.PositiveInfinity;
            var maxZ = float.NegativeInfinity;
            foreach (var g in ground)
            {
                _minZ = MathF.Min(_minZ, g.StartZ);
                maxZ = MathF.Max(maxZ, g.EndZ);
            }
            var buckets = Bucket(maxZ) + 1;
            var counts = new int[buckets + 1];
            foreach (var g in ground)
            {
                for (var b = Bucket(g.StartZ); b <= Bucket(g.EndZ); b++)
                    counts[b + 1]++;
            }
            for (var b = 0; b < buckets; b++)
                counts[b + 1] += counts[b];
            _starts = (int[])counts.Clone();
            _spans = new int[counts[buckets]];
            for (var i = 0; i < ground.Length; i++)
            {
                for (var b = Bucket(ground[i].StartZ); b <= Bucket(ground[i].EndZ); b++)
                    _spans[counts[b]++] = i;
            }
        }

        private int Bucket(float z) => (int)MathF.Floor((z - _minZ) / Width);

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        public bool Any(GroundSpan[] ground, float x, float z, float radius)
        {
            var last = _starts.Length - 2;
            if (last < 0)
                return false;
            // A piece that supports the probe overlaps [z - radius, z + radius], so it is filed under one of these.
            var from = Math.Max(0, Bucket(z - radius));
            var to = Math.Min(last, Bucket(z + radius));
            for (var b = from; b <= to; b++)
            {
                for (var k = _starts[b]; k < _starts[b + 1]; k++)
                {
                    if (ground[_spans[k]].Supports(x, z, radius))
                        return true;
                }
            }
            return false;
        }
    }
}
