/*
 * Feeds pointer presses, moves and releases into the event system and checks which node receives
 * which event, in what order. Each test builds its own UiFixture, whose recorders write into one
 * shared log. Most tests compare that log with the expected labels, while the button test counts
 * callbacks instead. Positions are in pixels, with the panel at x 100–300 and y 100–200 above a
 * full-screen background.
 */
using System.Numerics;
using RunningSum.Engine.Ui;

namespace RunningSum.Engine.Tests.Ui;

/// <summary>The interface event system, fed with injected pointer input as tests and bots do.</summary>
public sealed class PointerEventTests
{
    /// <summary>
    /// Each row holds a name for the failure message, the pointer positions and the expected log.
    /// In the drag row the move to 156 is too short to start a drag, so its 6 pixels are carried
    /// into the first delta of 20. Begin and first drag report the same delta, and the release
    /// comes before the end of the drag. In the last row the pointer is released over the
    /// background, yet the pressed panel still gets the events.
    /// </summary>
    public static TheoryData<string, Vector2[], string[]> Gestures => new()
    {
        { "tap on the panel", new[] { new Vector2(150, 150) }, new[] { "down:Panel", "up:Panel", "click:Panel" } },
        {
            "a wobble under the drag threshold is still a tap",
            new[] { new Vector2(150, 150), new Vector2(155, 153), new Vector2(152, 150) },
            new[] { "down:Panel", "up:Panel", "click:Panel" }
        },
        { "tap beside the panel reaches the background", new[] { new Vector2(400, 500) }, new[] { "down:Background", "up:Background", "click:Background" } },
        {
            "drag: the first drag carries the movement since the press, no click after it",
            new[] { new Vector2(150, 150), new Vector2(156, 150), new Vector2(170, 150), new Vector2(180, 145) },
            new[] { "down:Panel", "beginDrag:Panel:20,0", "drag:Panel:20,0", "drag:Panel:10,-5", "up:Panel", "endDrag:Panel" }
        },
        {
            "release outside the pressed element gives no click",
            new[] { new Vector2(150, 150), new Vector2(400, 600) },
            new[] { "down:Panel", "beginDrag:Panel:250,450", "drag:Panel:250,450", "up:Panel", "endDrag:Panel" }
        },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void GesturesDeliverConventionalEvents(string gesture, Vector2[] points, string[] expected)
    {
        var ui = new UiFixture();

        ui.Gesture(points);

        Assert.True(expected.SequenceEqual(ui.Log), gesture + ": " + string.Join(" ", ui.Log));
    }

    [Fact]
    public void DragDeltasAddUpToTheWholeMovement()
    {
        var ui = new UiFixture();
        var points = new List<Vector2> { new(120, 120) };
        // The path zigzags by 3 pixels in y and ends at x = 330, beyond the panel's right edge at
        // 300, so the drag must go on outside the element.
        for (var i = 1; i <= 30; i++)
            points.Add(new Vector2(120 + i * 7, 120 + (i % 2) * 3));

        ui.Gesture(points.ToArray());

        // The prefix leaves out the beginDrag entries, which repeat the first drag's delta and
        // would count it twice. The total must be (210, 0), including movement held back before
        // the drag began.
        var sum = ui.Log.Where(e => e.StartsWith("drag:", StringComparison.Ordinal))
            .Select(e => e.Split(':')[2].Split(',').Select(float.Parse).ToArray())
            .Aggregate(Vector2.Zero, (s, d) => s + new Vector2(d[0], d[1]));
        Assert.Equal(points[^1] - points[0], sum);
    }

    [Fact]
    public void ElementsThatDoNotTakeEventsLetThemThroughToWhatLiesBelow()
    {
        var ui = new UiFixture();
        ui.Panel.GetComponent<Image>()!.RaycastTarget = false;
        // This element covers the panel's exact area and is created after it, so only its inactive
        // state keeps it from taking the press.
        var hidden = ui.Element("Hidden", new Vector2(100, 100), new Vector2(200, 100));
        hidden.SetActive(false);

        ui.Gesture(new Vector2(150, 150));

        Assert.Equal(new[] { "down:Background", "up:Background", "click:Background" }, ui.Log);
    }

    [Fact]
    public void AChildWithoutHandlersPassesEventsToTheNearestAncestorThatHasThem()
    {
        var ui = new UiFixture();
        // The position is relative to the panel, so the icon covers 110 to 130 on both axes and
        // the press at 115 hits it. The log names Panel because the recorder sits there.
        ui.Element("Icon", new Vector2(10, 10), new Vector2(20, 20), parent: ui.Panel, record: false);

        ui.Gesture(new Vector2(115, 115));

        Assert.Equal(new[] { "down:Panel", "up:Panel", "click:Panel" }, ui.Log);
    }

    [Fact]
    public void ALaterCanvasWithAHigherSortOrderIsOnTop()
    {
        var ui = new UiFixture();
        var overlayRoot = ui.Scene.CreateNode("Overlay");
        overlayRoot.AddComponent<Canvas>().SortOrder = 5;
        ui.Element("Cover", Vector2.Zero, Vector2.Zero, stretch: true, parent: overlayRoot);
        // Sort order outweighs creation order: the overlay is newer and covers the whole screen,
        // but its 5 loses to 10, so the panel gets the press.
        ui.Canvas.GetComponent<Canvas>()!.SortOrder = 10;

        ui.Gesture(new Vector2(150, 150));

        Assert.Equal("down:Panel", ui.Log[0]);
    }

    [Fact]
    public void ButtonsClickAndTogglesSwitch()
    {
        var ui = new UiFixture();
        var clicks = 0;
        ui.Panel.AddComponent<Button>().OnClick += () => clicks++;
        var switchNode = ui.Element("Switch", new Vector2(400, 100), new Vector2(80, 40), record: false);
        var toggle = switchNode.AddComponent<Toggle>();
        var values = new List<bool>();
        toggle.OnValueChanged += values.Add;

        ui.Gesture(new Vector2(150, 150));
        // This gesture ends inside the button but moves 100 pixels, so it counts as a drag and
        // must not raise the click count.
        ui.Gesture(new Vector2(150, 150), new Vector2(250, 150));
        ui.Gesture(new Vector2(420, 120));
        ui.Gesture(new Vector2(420, 120));

        Assert.Equal(1, clicks);
        // The toggle starts off, so two taps report true and then false.
        Assert.Equal(new[] { true, false }, values);
    }

    [Fact]
    public void EveryPointerKeepsItsOwnPressAndDrag()
    {
        var ui = new UiFixture();

        // The two pointers are interleaved on purpose: pointer 1 starts dragging while pointer 0
        // is still down, and pointer 0 must still end in a click.
        ui.Events.InjectPointerDown(0, new Vector2(150, 150));
        ui.Events.InjectPointerDown(1, new Vector2(400, 500));
        ui.Events.InjectPointerMove(1, new Vector2(400, 540));
        ui.Events.InjectPointerUp(0, new Vector2(150, 150));
        ui.Events.InjectPointerUp(1, new Vector2(400, 540));

        Assert.Equal(new[] { "down:Panel", "down:Background", "beginDrag:Background:0,40", "drag:Background:0,40", "up:Panel", "click:Panel", "up:Background", "endDrag:Background" }, ui.Log);
    }
}
