using System.Numerics;

namespace RunningSum.Engine.SceneGraph;

public sealed partial class Node
{
    /// <summary>The node's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this node and all its ancestors are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>Switches the node on or off; components of affected nodes get their enable/disable callbacks.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
            return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Moves the node under <paramref name="parent"/> (null: a root), appended as the last child.
    /// With <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local pose is.
    /// </summary>
    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (parent == _parent || IsDestroyed)
            return;
        for (var p = parent; p is not null; p = p._parent)
        {
            if (p == this)
                throw new InvalidOperationException("A node cannot become a child of itself or of its descendants.");
        }
        Vector3 position = default, scale = default;
        Quaternion rotation = default;
        if (worldPositionStays)
        {
            position = Position;
            rotation = Rotation;
            scale = LossyScale;
        }
        if (_parent is null)
            Scene.RemoveRoot(this);
        else
            _parent._children.Remove(this);
        _parent = parent;
        if (parent is null)
            Scene.AddRoot(this);
        else
            parent._children.Add(this);
        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(
                parentScale.X == 0 ? scale.X : scale.X / parentScale.X,
                parentScale.Y == 0 ? scale.Y : scale.Y / parentScale.Y,
                parentScale.Z == 0 ? scale.Z : scale.Z / parentScale.Z);
            _worldDirty = false;
            MarkDirtyForced();
            Rotation = rotation;
            Position = position;
        }
        else
        {
            MarkDirtyForced();
        }
        RefreshActiveInHierarchy();
    }

    /// <summary>Position among the parent's children (or the scene's roots).</summary>
    public int SiblingIndex => _parent is null ? Scene.RootIndexOf(this) : _parent._children.IndexOf(this);

    /// <summary>Finds a direct child by name, or null.</summary>
    public Node? FindChild(string name)
    {
        for (var i = 0; i < _children.Count; i++)
        {
            if (_children[i].Name == name)
                return _children[i];
        }
        return null;
    }

    // ---- Components ----

    /// <summary>Adds a component; it is created (and enabled, when the node is active) at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Adds an already constructed component.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException("Cannot add a component to a destroyed node.");
        if (component.Node is not null)
            throw new InvalidOperationException("The component already belongs to a node.");
        component.Node = this;
        _components.Add(component);
        Scene.Register(component);
        if (ActiveInHierarchy)
            component.Activate();
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this node, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
                return match;
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this node or below (depth first), or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        for (var i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>The nearest component of type <typeparamref name="T"/> on this node or an ancestor, or null.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var node = this; node is not null; node = node._parent)
        {
            var found = node.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Appends every component of type <typeparamref name="T"/> in this subtree (depth first, this node
    /// first) to <paramref name="results"/>; inactive nodes are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
                results.Add(match);
        }
        for (var i = 0; i < _children.Count; i++)
            _children[i].GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Convenience form of <see cref="GetComponentsInChildren{T}(List{T}, bool)"/> that allocates a list.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results;
    }

    // ---- Destruction ----

    /// <summary>
    /// Destroys this node and its subtree at once: components are disabled and get their destruction
    /// callback (children first), the node leaves its parent, and its routines and tweens end.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        var wasActive = ActiveInHierarchy;
        DestroyRecursive(wasActive);
        if (_parent is null)
            Scene.RemoveRoot(this);
        else
            _parent._children.Remove(this);
        _parent = null;
    }

    private void DestroyRecursive(bool wasActive)
    {
        // Children first, so a parent's destruction callback still sees a consistent (empty) subtree.
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            var child = _children[i];
            child.DestroyRecursive(wasActive && child._activeSelf);
            child._parent = null;
        }
        _children.Clear();
        for (var i = _components.Count - 1; i >= 0; i--)
            _components[i].DestroyFromNode(wasActive);
        _components.Clear();
        IsDestroyed = true;
        _activeInHierarchy = false;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    private void RefreshActiveInHierarchy()
    {
        var active = _activeSelf && (_parent is null || _parent.ActiveInHierarchy);
        if (active == _activeInHierarchy)
            return;
        _activeInHierarchy = active;
        // Copy by index: a callback may add components; new ones were already activated by Attach.
        var count = _components.Count;
        for (var i = 0; i < count && i < _components.Count; i++)
        {
            if (active) _components[i].Activate();
            else _components[i].Deactivate();
        }
        for (var i = 0; i < _children.Count; i++)
            _children[i].RefreshActiveInHierarchy();
    }

    private void MarkDirtyForced()
    {
        _worldDirty = true;
        TransformVersion++;
        for (var i = 0; i < _children.Count; i++)
            _children[i].MarkDirtyForced();
    }
}
