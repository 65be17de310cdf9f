namespace RunningSum.Engine.SceneGraph;

/// <summary>
/// Instances of one template kept for reuse under their parents. <see cref="Spawn"/> switches on a spare
/// instance (one that released itself with <see cref="PooledInstance.Release"/>) before it builds a new
/// one, so an effect spawned again and again allocates only until the pool holds as many instances as are
/// alive at once. A reused instance gets its components' enable callbacks, not their first-frame callbacks.
/// </summary>
public sealed class TemplatePool
{
    private readonly List<Node> _instances = new();

    public TemplatePool(Template template) => Template = template;

    public Template Template { get; }

    /// <summary>Instances built so far and not destroyed since, switched on or spare.</summary>
    public int Count
    {
        get
        {
            Prune();
            return _instances.Count;
        }
    }

    /// <summary>A switched-on instance as a child of <paramref name="parent"/>, at the parent's origin when it is new.</summary>
    public Node Spawn(Node parent)
    {
        Prune();
        for (var i = 0; i < _instances.Count; i++)
        {
            var spare = _instances[i];
            if (spare.ActiveSelf || spare.Parent != parent)
                continue;
            spare.SetActive(true);
            return spare;
        }
        var created = Template.Instantiate(parent);
        if (created.IsDestroyed)
            return created;
        created.AddComponent<PooledInstance>();
        _instances.Add(created);
        return created;
    }

    /// <summary>Forgets instances destroyed with their parents (a level torn down, say).</summary>
    private void Prune()
    {
        for (var i = _instances.Count - 1; i >= 0; i--)
        {
            if (_instances[i].IsDestroyed)
                _instances.RemoveAt(i);
        }
    }
}
