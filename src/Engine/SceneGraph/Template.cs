namespace RunningSum.Engine.SceneGraph;

/// <summary>
/// A template of a subtree built in code. <see cref="Instantiate"/> creates a fresh copy under a parent,
/// placed by its local coordinates. The subtree is built while switched off and switched on at the end,
/// so components see their authored values in their creation callbacks, as with stored templates.
/// </summary>
public sealed class Template
{
    private readonly Action<Node> _build;

    /// <param name="name">Name of the root node of every instance.</param>
    /// <param name="build">Fills the (inactive) root node: components, children, local pose.</param>
    public Template(string name, Action<Node> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Creates an instance as a child of <paramref name="parent"/> and returns its root node.</summary>
    public Node Instantiate(Node parent) => Instantiate(parent.Scene, parent);

    /// <summary>Creates an instance under <paramref name="parent"/>, or as a root of <paramref name="scene"/> when null.</summary>
    public Node Instantiate(Scene scene, Node? parent)
    {
        var root = scene.CreateNode(Name, parent);
        root.SetActive(false);
        _build(root);
        if (!root.IsDestroyed)
            root.SetActive(true);
        return root;
    }
}
