using RunningSum.Engine.SceneGraph;

namespace RunningSum.Showcase;

/// <summary>Builds a showcase scene into an empty scene; each shows one engine or game feature.</summary>
public delegate void ShowcaseBuilder(Scene scene, ProgramContext context);

/// <summary>The showcase scenes reachable with --scene NAME.</summary>
public static class ShowcaseScenes
{
    public static readonly IReadOnlyDictionary<string, ShowcaseBuilder> All = new Dictionary<string, ShowcaseBuilder>(StringComparer.Ordinal)
    {
        ["empty"] = static (_, _) => { },
        ["showroom"] = ShowroomScene.Build,
        ["numbers"] = NumbersScene.Build,
        ["tweens"] = TweensScene.Build,
        ["physics"] = PhysicsScene.Build,
    };
}
