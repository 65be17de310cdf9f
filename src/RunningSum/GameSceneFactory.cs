using RunningSum.Engine.SceneGraph;

namespace RunningSum;

/// <summary>The composition root of the game scene: builds services, camera, goal, user interface and the manager.</summary>
public static class GameSceneFactory
{
    public static void Build(Scene scene, ProgramContext context)
    {
        scene.CreateNode("Game");
    }
}
