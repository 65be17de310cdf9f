using System.Numerics;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Engine.Tests.Ui;

/// <summary>Records every pointer event it receives as "event:node" (drags with their movement).</summary>
internal sealed class EventRecorder : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Events { get; set; } = new();

    public void OnPointerDown(PointerEventData e) => Events.Add("down:" + Node.Name);

    public void OnBeginDrag(PointerEventData e) => Events.Add("beginDrag:" + Node.Name + ":" + e.Delta.X + "," + e.Delta.Y);

    public void OnDrag(PointerEventData e) => Events.Add("drag:" + Node.Name + ":" + e.Delta.X + "," + e.Delta.Y);

    public void OnEndDrag(PointerEventData e) => Events.Add("endDrag:" + Node.Name);

    public void OnPointerUp(PointerEventData e) => Events.Add("up:" + Node.Name);

    public void OnPointerClick(PointerEventData e) => Events.Add("click:" + Node.Name);
}

/// <summary>
/// A 540 × 960 screen with one canvas (a canvas unit is a pixel): a background over the whole screen
/// and a panel at x 100–300, y 100–200 on top of it, both recording their events into one list.
/// </summary>
internal sealed class UiFixture
{
    public UiFixture()
    {
        Scene = new Scene();
        Canvas = Scene.CreateNode("Canvas");
        Canvas.AddComponent<Canvas>();
        Background = Element("Background", Vector2.Zero, Vector2.Zero, stretch: true);
        Panel = Element("Panel", new Vector2(100, 100), new Vector2(200, 100));
        Events = UiEventSystem.Of(Scene);
    }

    public Scene Scene { get; }

    public Node Canvas { get; }

    public Node Background { get; }

    public Node Panel { get; }

    public UiEventSystem Events { get; }

    public List<string> Log { get; } = new();

    /// <summary>An element with its bottom-left corner at <paramref name="min"/> (pixels), an image and a recorder.</summary>
    public Node Element(string name, Vector2 min, Vector2 size, bool stretch = false, Node? parent = null, bool record = true)
    {
        var node = Scene.CreateNode(name, parent ?? Canvas);
        var rect = node.AddComponent<RectTransform>();
        if (stretch)
        {
            rect.Stretch();
        }
        else
        {
            rect.SetAnchor(Vector2.Zero);
            rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = min;
            rect.SizeDelta = size;
        }
        node.AddComponent<Image>();
        if (record)
            node.AddComponent<EventRecorder>().Events = Log;
        return node;
    }

    /// <summary>Presses at the first point, moves through the others, releases at the last.</summary>
    public void Gesture(params Vector2[] points)
    {
        Events.InjectPointerDown(PointerEventData.MousePointerId, points[0]);
        for (var i = 1; i < points.Length; i++)
            Events.InjectPointerMove(PointerEventData.MousePointerId, points[i]);
        Events.InjectPointerUp(PointerEventData.MousePointerId, points[^1]);
    }
}
