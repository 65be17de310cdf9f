namespace RunningSum.Engine.SceneGraph;

/// <summary>
/// Marks the root of an instance that a <see cref="TemplatePool"/> owns. Components that end their own
/// node (a one-shot effect) call <see cref="Release"/> instead of destroying it, so the pool can use it again.
/// </summary>
public sealed class PooledInstance : Component
{
    /// <summary>Switches <paramref name="node"/> off when a pool owns it, for the pool's next spawn; destroys it otherwise.</summary>
    public static void Release(Node node)
    {
        if (node.GetComponent<PooledInstance>() is not null)
            node.SetActive(false);
        else
            node.Destroy();
    }
}
