using System.Numerics;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Ui;

/// <summary>
/// Turns raw pointer input (down, move, up per pointer, in screen pixels with the origin at the bottom
/// left) into interface events for the top-most element under the pointer: the element hit, or the
/// nearest ancestor that handles the event (every handler component on that node receives it). Per pointer, in order: pointer down; once the pointer has
/// moved <see cref="DragThreshold"/> pixels from the press, begin drag followed by drag with the
/// movement so far; drag for every later movement; on release pointer up, then click (when released
/// over the pressed element and no drag began), then end drag. The window back end feeds it at the start
/// of every frame; tests and bots call the same Inject methods.
/// </summary>
public sealed class UiEventSystem
{
    private readonly Scene _scene;
    private readonly UiTree _tree = new();
    private readonly List<PointerEventData> _pointers = new();
    private readonly List<IHitTester> _hitTesters = new();
    private int _treeFrame = int.MinValue;

    public UiEventSystem(Scene scene) => _scene = scene;

    /// <summary>The scene's event system, registered as a scene service on first use.</summary>
    public static UiEventSystem Of(Scene scene)
    {
        var system = scene.Services.Get<UiEventSystem>();
        if (system is null)
        {
            system = new UiEventSystem(scene);
            scene.Services.Add(system);
        }
        return system;
    }

    /// <summary>Distance in screen pixels a pressed pointer must move before a drag begins; 10 by default.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Called for every event delivered, with its name ("down", "beginDrag", "drag", "endDrag", "up", "click") and the handler's node; for logging and tests.</summary>
    public event Action<string, Node, PointerEventData>? EventDelivered;

    /// <summary>Called for every raw pointer input handed to the system (before any event it causes), for recording runs.</summary>
    public event Action<PointerInjection>? PointerInjected;

    /// <summary>
    /// Where the primary pointer (the mouse, or the touch that drives it) was last seen, in screen pixels;
    /// outside the screen when it has left the window. Follows presses, moves and releases of every
    /// pointer and the hover position the back end reports.
    /// </summary>
    public Vector2 PrimaryPosition { get; private set; } = new(-1f, -1f);

    /// <summary>Presses of any pointer so far; a press and release within one frame still count once each.</summary>
    public int PressCount { get; private set; }

    /// <summary>Releases of any pointer so far.</summary>
    public int ReleaseCount { get; private set; }

    /// <summary>
    /// The position of an unpressed mouse (or a position outside the screen when it has left the window).
    /// Raises no events and is not recorded: only pressed pointers act on the game.
    /// </summary>
    public void SetHoverPosition(Vector2 position)
    {
        if (!AnyPressed)
            PrimaryPosition = position;
    }

    /// <summary>Adds an extra hit-tester, consulted after the canvases in the order added; adding one twice has no effect.</summary>
    public void AddHitTester(IHitTester tester)
    {
        if (!_hitTesters.Contains(tester))
            _hitTesters.Add(tester);
    }

    /// <summary>Removes an extra hit-tester.</summary>
    public void RemoveHitTester(IHitTester tester) => _hitTesters.Remove(tester);

    /// <summary>The state of a pointer, or null when it has never been seen.</summary>
    public PointerEventData? GetPointer(int pointerId)
    {
        for (var i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].PointerId == pointerId)
                return _pointers[i];
        }
        return null;
    }

    /// <summary>True while any pointer is pressed.</summary>
    public bool AnyPressed
    {
        get
        {
            for (var i = 0; i < _pointers.Count; i++)
            {
                if (_pointers[i].IsPressed)
                    return true;
            }
            return false;
        }
    }

    /// <summary>The top-most element under a screen point that takes pointer events, or null.</summary>
    public Graphic? Raycast(Vector2 position)
    {
        RefreshTree();
        return _tree.Raycast(position);
    }

    /// <summary>A pointer goes down at <paramref name="position"/> (ignored when it is already down).</summary>
    public void InjectPointerDown(int pointerId, Vector2 position)
    {
        PointerInjected?.Invoke(new PointerInjection(PointerInjectionKind.Down, pointerId, position));
        var p = Pointer(pointerId);
        if (p.IsPressed)
            return;
        p.IsPressed = true;
        p.Position = position;
        p.PressPosition = position;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.EligibleForClick = true;
        p.PressTime = _scene.Clock.RealtimeSinceStartupAsDouble;
        PrimaryPosition = position;
        PressCount++;
        var target = Raycast(position)?.Node;
        var extra = AskHitTesters(p);
        target ??= extra;
        p.PressTarget = target;
        var press = FindHandler<IPointerDownHandler>(target);
        if (press is not null)
            Deliver<IPointerDownHandler>(press, p, "down", static (h, e) => ((IPointerDownHandler)h).OnPointerDown(e));
        p.PointerPress = press ?? FindHandler<IPointerClickHandler>(target);
        p.PointerDrag = FindHandler<IDragHandler>(target);
    }

    /// <summary>A pointer moves to <paramref name="position"/>; only a pressed pointer raises events.</summary>
    public void InjectPointerMove(int pointerId, Vector2 position)
    {
        PointerInjected?.Invoke(new PointerInjection(PointerInjectionKind.Move, pointerId, position));
        MovePointer(pointerId, position);
    }

    private void MovePointer(int pointerId, Vector2 position)
    {
        var p = GetPointer(pointerId);
        if (p is null || !p.IsPressed)
            return;
        PrimaryPosition = position;
        if (p.PointerDrag is null)
        {
            if (position == p.Position)
                return;
            p.Position = position;
            AskHitTesters(p);
            return;
        }
        if (!p.Dragging)
        {
            if (Vector2.Distance(position, p.PressPosition) < DragThreshold)
            {
                // The position stays at the press until the drag begins, so the first drag carries the whole movement.
                AskHitTesters(p);
                return;
            }
            p.Delta = position - p.Position;
            p.Position = position;
            p.Dragging = true;
            p.EligibleForClick = false;
            var begin = FindOwnHandler<IBeginDragHandler>(p.PointerDrag);
            if (begin is not null)
                Deliver<IBeginDragHandler>(begin, p, "beginDrag", static (h, e) => ((IBeginDragHandler)h).OnBeginDrag(e));
        }
        else
        {
            if (position == p.Position)
                return;
            p.Delta = position - p.Position;
            p.Position = position;
        }
        AskHitTesters(p);
        var drag = FindOwnHandler<IDragHandler>(p.PointerDrag);
        if (drag is not null)
            Deliver<IDragHandler>(drag, p, "drag", static (h, e) => ((IDragHandler)h).OnDrag(e));
    }

    /// <summary>A pointer is released at <paramref name="position"/> (a movement there is delivered first).</summary>
    public void InjectPointerUp(int pointerId, Vector2 position)
    {
        PointerInjected?.Invoke(new PointerInjection(PointerInjectionKind.Up, pointerId, position));
        var p = GetPointer(pointerId);
        if (p is null || !p.IsPressed)
            return;
        MovePointer(pointerId, position);
        p.Delta = position - p.Position;
        p.Position = position;
        var pressed = p.PointerPress;
        if (pressed is not null)
        {
            var up = FindOwnHandler<IPointerUpHandler>(pressed);
            if (up is not null)
                Deliver<IPointerUpHandler>(up, p, "up", static (h, e) => ((IPointerUpHandler)h).OnPointerUp(e));
            if (p.EligibleForClick)
            {
                var releasedOn = FindHandler<IPointerClickHandler>(Raycast(position)?.Node);
                if (releasedOn is not null && releasedOn == pressed)
                    Deliver<IPointerClickHandler>(releasedOn, p, "click", static (h, e) => ((IPointerClickHandler)h).OnPointerClick(e));
            }
        }
        if (p.Dragging && p.PointerDrag is not null)
        {
            var end = FindOwnHandler<IEndDragHandler>(p.PointerDrag);
            if (end is not null)
                Deliver<IEndDragHandler>(end, p, "endDrag", static (h, e) => ((IEndDragHandler)h).OnEndDrag(e));
        }
        p.IsPressed = false;
        p.Dragging = false;
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.PointerDrag = null;
        p.PressTarget = null;
        p.Delta = Vector2.Zero;
        PrimaryPosition = position;
        ReleaseCount++;
        AskHitTesters(p);
    }

    private Node? AskHitTesters(PointerEventData pointer)
    {
        Node? hit = null;
        // A tester may remove itself (or another) while it is asked: walk a count taken per step.
        for (var i = 0; i < _hitTesters.Count; i++)
        {
            Node? found = null;
            try
            {
                found = _hitTesters[i].HitTest(pointer);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            hit ??= found;
        }
        return hit;
    }

    /// <summary>Releases every pressed pointer where it is (e.g. when the window loses focus).</summary>
    public void ReleaseAll()
    {
        for (var i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].IsPressed)
                InjectPointerUp(_pointers[i].PointerId, _pointers[i].Position);
        }
    }

    private PointerEventData Pointer(int pointerId)
    {
        var p = GetPointer(pointerId);
        if (p is null)
        {
            p = new PointerEventData { PointerId = pointerId };
            _pointers.Add(p);
        }
        return p;
    }

    private void RefreshTree()
    {
        // One layout per frame serves every event of that frame.
        var frame = _scene.Clock.FrameCount;
        if (frame == _treeFrame && frame >= 0)
            return;
        _treeFrame = frame;
        _tree.Collect(_scene, _scene.Screen);
    }

    /// <summary>Marks the layout stale, e.g. after elements moved within a frame.</summary>
    public void InvalidateLayout() => _treeFrame = int.MinValue;

    /// <summary>The nearest of <paramref name="node"/> and its ancestors with an enabled component of type T.</summary>
    private static Node? FindHandler<T>(Node? node) where T : class
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var own = FindOwnHandler<T>(n);
            if (own is not null)
                return own;
        }
        return null;
    }

    private static Node? FindOwnHandler<T>(Node node) where T : class
    {
        if (node.IsDestroyed || !node.ActiveInHierarchy)
            return null;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled)
                return node;
        }
        return null;
    }

    /// <summary>Calls every enabled handler of type T on <paramref name="node"/>, in component order.</summary>
    private void Deliver<T>(Node node, PointerEventData data, string name, Action<Component, PointerEventData> call) where T : class
    {
        data.Reset();
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not T || !c.IsActiveAndEnabled)
                continue;
            try
            {
                call(c, data);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        EventDelivered?.Invoke(name, node, data);
    }
}
