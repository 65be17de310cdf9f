using System.Numerics;
using RunningSum.Engine.Content;
using RunningSum.Game.Play.Autoplay;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.Play.Templates;

namespace RunningSum.Game.Bench.Plan;

/// <summary>A committed level played several times end to end, as one course: a course k times as long with the same mix of pieces.</summary>
public static class RepeatedCourse
{
    /// <summary>The model of the committed level <paramref name="loadPath"/>.</summary>
    public static CourseModel Load(string loadPath)
    {
        var resources = new ResourceLoader(ResourceLoader.FindContentRoot());
        var pieces = PieceRegistry.CreateDefault();
        var document = LevelTemplateReader.Read(resources.LoadText(loadPath, ".json")!, loadPath, pieces)
            ?? throw new InvalidOperationException(loadPath + " does not load");
        return CourseModelBuilder.FromDocument(document, NumberFootprint.From(NumberData.Load(resources)), GoalLayout.Game);
    }

    /// <summary>
    /// <paramref name="level"/> laid <paramref name="times"/> times along z, each copy where the last one's goal
    /// stood, with a stretch of road across each seam (where the goal's own road was) and the goal after the last.
    /// </summary>
    public static CourseModel Repeat(CourseModel level, int times)
    {
        var ground = new List<GroundSpan>();
        var pieces = new List<CoursePiece>();
        for (var copy = 0; copy < times; copy++)
        {
            var dz = copy * level.GoalDistance;
            foreach (var g in level.Ground)
                ground.Add(g with { StartZ = g.StartZ + dz, EndZ = g.EndZ + dz });
            if (copy > 0)
                ground.Add(new GroundSpan(0f, level.Goal.HalfWidth, dz - 2f, dz + 2f));
            foreach (var p in level.Pieces)
                pieces.Add(Shifted(p, pieces.Count, dz));
        }
        return new CourseModel
        {
            Path = level.Path + " x" + times,
            GoalDistance = level.GoalDistance * times,
            StartNumber = level.StartNumber,
            Speed = level.Speed,
            StartX = level.StartX,
            MaximumSizeNumber = level.MaximumSizeNumber,
            CharacterSize = level.CharacterSize,
            DefaultSize = level.DefaultSize,
            RoadWidth = level.RoadWidth,
            Ground = ground.ToArray(),
            Pieces = pieces.ToArray(),
            Goal = level.Goal,
            Footprint = level.Footprint,
        };
    }

    private static CoursePiece Shifted(CoursePiece p, int index, float dz) => new()
    {
        Kind = p.Kind, Index = index, Position = p.Position + new Vector3(0f, 0f, dz), Scale = p.Scale,
        TriggerCenter = p.TriggerCenter, TriggerSize = p.TriggerSize,
        Number = p.Number, Length = p.Length, Width = p.Width, PlayerSpeed = p.PlayerSpeed, MoveDistance = p.MoveDistance,
        Damage = p.Damage, PeakHeight = p.PeakHeight, PeakDistance = p.PeakDistance, Height = p.Height,
        InfluenceStart = p.InfluenceStart + dz, InfluenceEnd = p.InfluenceEnd + dz,
    };
}
