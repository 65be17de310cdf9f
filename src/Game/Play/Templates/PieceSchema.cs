namespace RunningSum.Game.Play.Templates;

/// <summary>
/// Every kind of piece a level template may name, with its fields and their defaults: the one list that the
/// template reader (through the registered definitions), the level writer and the planner's course model
/// read. A piece that is not listed here cannot be registered, written or modelled.
/// </summary>
public static class PieceSchema
{
    /// <summary>The running number.</summary>
    public static class Runner
    {
        public static readonly PieceField StartNumber = new("_startNumber", PieceFieldType.Int, Required: true, Default: 1);

        /// <summary>Base forward distance per physics step, world units.</summary>
        public static readonly PieceField Speed = new("_speed", PieceFieldType.Float, Default: 0.15f);

        public static readonly PieceKindSchema Kind = new("runner", StartNumber, Speed);
    }

    /// <summary>A road box sized by its node's scale.</summary>
    public static class Ground
    {
        public static readonly PieceKindSchema Kind = new("ground");
    }

    /// <summary>A box pushed through while it wears the number down.</summary>
    public static class Decreaser
    {
        public static readonly PieceField Number = new("_number", PieceFieldType.Int, Default: 10);
        public static readonly PieceField Length = new("_length", PieceFieldType.Float, Default: 2f);
        public static readonly PieceField Width = new("_width", PieceFieldType.Float, Default: 1f);
        public static readonly PieceField PlayerSpeed = new("_playerSpeed", PieceFieldType.Float, Default: 0.05f);
        public static readonly PieceField MoveDistance = new("_moveDistance", PieceFieldType.Float, Default: 1f);
        public static readonly PieceKindSchema Kind = new("decreaser", Number, Length, Width, PlayerSpeed, MoveDistance);
    }

    /// <summary>A thin wall between lanes.</summary>
    public static class Partition
    {
        public static readonly PieceField Height = new("_height", PieceFieldType.Float, Default: 0.4f);
        public static readonly PieceField Length = new("_length", PieceFieldType.Float, Default: 3f);
        public static readonly PieceKindSchema Kind = new("partition", Height, Length);
    }

    /// <summary>A blade that cuts into the number while touched.</summary>
    public static class Saw
    {
        public static readonly PieceField Damage = new("_damage", PieceFieldType.Int, Default: 1);
        public static readonly PieceKindSchema Kind = new("saw", Damage);
    }

    /// <summary>A wedge that throws the runner into a jump.</summary>
    public static class Ramp
    {
        public static readonly PieceField PeakHeight = new("_peakHeight", PieceFieldType.Float, Default: 1f);
        public static readonly PieceField PeakDistance = new("_peakDistance", PieceFieldType.Float, Default: 2f);
        public static readonly PieceKindSchema Kind = new("ramp", PeakHeight, PeakDistance);
    }

    /// <summary>A number on the road, swallowed or winning.</summary>
    public static class Enemy
    {
        public static readonly PieceField CurrentNum = new("_currentNum", PieceFieldType.Int, Required: true, Default: 1);
        public static readonly PieceKindSchema Kind = new("enemy", CurrentNum);
    }

    /// <summary>Every kind, in the order the documentation lists them.</summary>
    public static IReadOnlyList<PieceKindSchema> All { get; } =
        [Runner.Kind, Ground.Kind, Decreaser.Kind, Partition.Kind, Saw.Kind, Ramp.Kind, Enemy.Kind];

    /// <summary>The kind named <paramref name="name"/>, or null when no such piece exists.</summary>
    public static PieceKindSchema? Find(string name)
    {
        foreach (var kind in All)
        {
            if (kind.Name == name)
                return kind;
        }
        return null;
    }
}
