using RunningSum.Engine.Core;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Physics;
using RunningSum.Engine.Platform;
using RunningSum.Engine.Routines;
using RunningSum.Engine.Tweens;

namespace RunningSum.Engine.SceneGraph;

/// <summary>
/// A scene: root nodes, the live components in creation order, and the systems a frame drives
/// (clock, routines, tweens, physics). Platform services (screen, random source) hang off it so that
/// game code receives them from its scene rather than from statics.
/// </summary>
public sealed class Scene
{
    private readonly List<Node> _roots = new();
    private readonly List<Component> _components = new();
    // The live components whose type has a per-frame or physics-step callback, in creation order: a frame visits
    // these, not every component of the scene (most pieces of a long course have neither).
    private readonly List<Component> _updating = new();
    private readonly List<Component> _fixedUpdating = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private long _nextCreationIndex;
    private int _destroyedSinceCompaction;

    // NOTE: per thread, not per flow: it changes around every callback, and an AsyncLocal would allocate each time.
    [ThreadStatic] private static Scene? t_current;

    public Scene()
    {
        Clock = new GameClock();
        Routines = new RoutineScheduler(Clock);
        Tweens = new TweenRunner();
        Physics = new PhysicsWorld(this);
    }

    public GameClock Clock { get; }

    public RoutineScheduler Routines { get; }

    public TweenRunner Tweens { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>Screen and device queries; headless defaults until a back end replaces them.</summary>
    public ScreenInfo Screen { get; set; } = new();

    /// <summary>The seeded random source of this run.</summary>
    public RandomSource Random { get; set; } = new(0);

    /// <summary>Suspend and resume notices of the application (window minimised or unfocused).</summary>
    public ApplicationLifecycle Lifecycle { get; } = new();

    /// <summary>Work handed back to the main thread by other threads; run at the start of every frame.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Wall-clock time (local date and time) for the services; the system clock unless a host replaces it.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Services registered by the composition root, looked up by type.</summary>
    public ServiceRegistry Services { get; } = new();

    public IReadOnlyList<Node> Roots => _roots;

    /// <summary>
    /// The scene at work on the calling thread: the one whose frame (<see cref="FrameLoop.RunFrame"/>) or
    /// component callback is running, the innermost when one scene's callback reaches into another; null
    /// outside both. The few services the game reaches through a static (<c>SoundManager.Instance</c>) find
    /// their owner here, so two scenes running side by side on two threads never see each other's.
    /// </summary>
    public static Scene? Current => t_current;

    /// <summary>Makes this scene <see cref="Current"/> on the calling thread; returns the one to put back with <see cref="Leave"/>.</summary>
    internal Scene? Enter()
    {
        var outer = t_current;
        t_current = this;
        return outer;
    }

    /// <summary>Puts back the scene that was current before the matching <see cref="Enter"/>.</summary>
    internal static void Leave(Scene? outer) => t_current = outer;

    /// <summary>Creates an active node under <paramref name="parent"/> (or as a root) at the parent's origin.</summary>
    public Node CreateNode(string name, Node? parent = null)
    {
        var node = new Node(this, name);
        _roots.Add(node);
        if (parent is not null)
            node.SetParent(parent, worldPositionStays: false);
        return node;
    }

    /// <summary>Destroys every root node (and so every component) of the scene.</summary>
    public void Clear()
    {
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            if (i < _roots.Count)
                _roots[i].Destroy();
        }
    }

    /// <summary>Every live component of type <typeparamref name="T"/> in the scene, in creation order.</summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed || (!includeInactive && !c.IsActiveAndEnabled))
                continue;
            if (c is T match)
                results.Add(match);
        }
    }

    internal void AddRoot(Node node) => _roots.Add(node);

    internal void RemoveRoot(Node node) => _roots.Remove(node);

    internal int RootIndexOf(Node node) => _roots.IndexOf(node);

    internal void Register(Component component)
    {
        component.CreationIndex = _nextCreationIndex++;
        _components.Add(component);
        var callbacks = ComponentCallbacks.Of(component);
        if (callbacks.HasUpdate)
            _updating.Add(component);
        if (callbacks.HasFixedUpdate)
            _fixedUpdating.Add(component);
    }

    internal void Unregister(Component component) => _destroyedSinceCompaction++;

    internal void QueueStart(Component component)
    {
        if (!component.Started && ComponentCallbacks.Of(component).HasStart)
            _pendingStart.Add(component);
        else
            component.Started = true;
    }

    /// <summary>Runs the first-frame callback of components that became active since the last call.</summary>
    internal void StartPendingComponents()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            for (var i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled)
                    continue;
                c.Started = true;
                Invoke(c, static x => x.Start());
            }
        }
        _startBatch.Clear();
    }

    /// <summary>Physics-step callbacks of every active component, in creation order.</summary>
    internal void FixedUpdateComponents()
    {
        // Components created during the loop wait for the next step: the count is taken up front.
        var count = _fixedUpdating.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _fixedUpdating[i];
            if (c.Started && c.IsActiveAndEnabled)
                Invoke(c, static x => x.FixedUpdate());
        }
    }

    /// <summary>Per-frame callbacks of every active component, in creation order.</summary>
    internal void UpdateComponents()
    {
        var count = _updating.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updating[i];
            if (c.Started && c.IsActiveAndEnabled)
                Invoke(c, static x => x.Update());
        }
    }

    /// <summary>Removes destroyed components from the live list; called between frames.</summary>
    internal void CompactDestroyed()
    {
        if (_destroyedSinceCompaction == 0)
            return;
        _components.RemoveAll(static c => c.IsDestroyed);
        _updating.RemoveAll(static c => c.IsDestroyed);
        _fixedUpdating.RemoveAll(static c => c.IsDestroyed);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
        _destroyedSinceCompaction = 0;
    }

    /// <summary>Runs a callback; an exception is logged with its stack and does not stop the frame.</summary>
    internal void Invoke(Component component, Action<Component> callback)
    {
        // Builders and tests add and destroy components outside any frame; their callbacks still run in their scene.
        var outer = Enter();
        try
        {
            callback(component);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            Leave(outer);
        }
    }
}
