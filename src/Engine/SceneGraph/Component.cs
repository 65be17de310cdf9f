using RunningSum.Engine.Core;
using RunningSum.Engine.Physics;
using RunningSum.Engine.Routines;

namespace RunningSum.Engine.SceneGraph;

/// <summary>
/// Behaviour attached to a node. Callbacks, in lifetime order: <see cref="Awake"/> when first active,
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> as it becomes active and enabled or stops being so,
/// <see cref="Start"/> before its first physics step or frame, then <see cref="FixedUpdate"/> each physics
/// step and <see cref="Update"/> each frame, and <see cref="OnDestroy"/> when it or its node is destroyed.
/// Only overridden callbacks are called.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _isEnabledAndActive;

    /// <summary>The node this component is attached to.</summary>
    public Node Node { get; internal set; } = null!;

    public Scene Scene => Node.Scene;

    /// <summary>The scene's clock (game and real time).</summary>
    public GameClock Clock => Node.Scene.Clock;

    public bool IsDestroyed { get; private set; }

    internal bool Started { get; set; }

    /// <summary>Position in the scene's creation order; callbacks run in this order.</summary>
    internal long CreationIndex { get; set; }

    /// <summary>Whether the component wants its callbacks; it runs only while also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed)
                return;
            _enabled = value;
            if (Node is not null && Node.ActiveInHierarchy)
                RefreshEnabled();
        }
    }

    /// <summary>True while enabled and its node is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _isEnabledAndActive;

    /// <summary>Called once, when the component first exists on an active node.</summary>
    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    /// <summary>Called once, before the first physics step or frame callback after the component became active.</summary>
    protected internal virtual void Start() { }

    /// <summary>Called once per frame, after the frame's physics steps.</summary>
    protected internal virtual void Update() { }

    /// <summary>Called on every physics step, before the physics world steps.</summary>
    protected internal virtual void FixedUpdate() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>Called after a physics step when one of this node's colliders begins to overlap a trigger (or is one).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Called after a physics step when such an overlap ends (also when a collider is disabled or destroyed).</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Starts a step-wise routine owned by this component; it ends when the component or its node is destroyed or switched off.</summary>
    public Routine StartRoutine(IEnumerator<object?> routine) => Node.Scene.Routines.Start(routine, this);

    /// <summary>Stops a routine started on this component.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine started on this component.</summary>
    public void StopAllRoutines() => Node.Scene.Routines.StopAll(this);

    /// <summary>Destroys this component alone (not its node).</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        DestroyFromNode(Node.ActiveInHierarchy);
        Node.RemoveComponent(this);
    }

    internal void Activate()
    {
        if (IsDestroyed)
            return;
        if (!_awoken)
        {
            _awoken = true;
            Scene.Invoke(this, static c => c.Awake());
            if (IsDestroyed || !Node.ActiveInHierarchy)
                return;
        }
        RefreshEnabled();
    }

    internal void Deactivate()
    {
        // Switching the node off ends its routines at once, so switching it on again in the same frame
        // does not revive them.
        if (!IsDestroyed && !Node.ActiveInHierarchy)
            Scene.Routines.StopAll(this);
        RefreshEnabled();
    }

    internal void DestroyFromNode(bool wasActive)
    {
        if (IsDestroyed)
            return;
        if (_isEnabledAndActive)
        {
            _isEnabledAndActive = false;
            Scene.Invoke(this, static c => c.OnDisable());
        }
        IsDestroyed = true;
        Scene.Routines.StopAll(this);
        if (_awoken)
            Scene.Invoke(this, static c => c.OnDestroy());
        Scene.Unregister(this);
    }

    private void RefreshEnabled()
    {
        var now = _enabled && Node.ActiveInHierarchy && !IsDestroyed;
        if (now == _isEnabledAndActive)
            return;
        _isEnabledAndActive = now;
        if (now)
        {
            Scene.Invoke(this, static c => c.OnEnable());
            Scene.QueueStart(this);
        }
        else
        {
            Scene.Invoke(this, static c => c.OnDisable());
        }
    }
}
