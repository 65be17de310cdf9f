/*
 * Follows a touch from the UI event system to the level. Build stretches a MainButton over a
 * canvas and ties it to an InputManager, which passes pointer events on to the receiver handed to
 * its Init. The tests inject pointer events, or call the router directly, and compare the calls
 * that a recording receiver has noted. Until Init is called, touches are dropped.
 */
using System.Numerics;
using RunningSum.Engine.Hosting;
using RunningSum.Engine.Ui;
using RunningSum.Game.Play.Flow;

namespace RunningSum.Game.Tests.Flow;

public class InputRoutingTests
{
    /// <summary>
    /// Writes each callback into one list, so a single comparison covers which calls came, their
    /// order and the horizontal movement of each drag.
    /// </summary>
    private sealed class RecordingLevel : MainButtonReceiver
    {
        public List<string> Calls { get; } = new();

        public override void OnMainButtonDown(PointerEventData pointer) => Calls.Add("down");
        public override void OnMainButtonBeginDrag(PointerEventData pointer) => Calls.Add("beginDrag");
        public override void OnMainButtonDrag(PointerEventData pointer) => Calls.Add("drag " + pointer.Delta.X);
        public override void OnMainButtonEndDrag(PointerEventData pointer) => Calls.Add("endDrag");
        public override void OnMainButtonUp(PointerEventData pointer) => Calls.Add("up");
        public override void OnMainButtonClick(PointerEventData pointer) => Calls.Add("click");
    }

    /// <summary>
    /// Init is left to the caller, so that a test can also look at the router before it has a
    /// level.
    /// </summary>
    private static (HeadlessHost Host, InputManager Router, RecordingLevel Level, UiEventSystem Events) Build()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var canvas = scene.CreateNode("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        var buttonNode = scene.CreateNode("MainButton", canvas);
        // Canvas and button are both stretched, so the injected points land on the button without
        // any layout of their own.
        buttonNode.AddComponent<RectTransform>().Stretch();
        var button = buttonNode.AddComponent<MainButton>();
        var router = scene.CreateNode("Input").AddComponent<InputManager>();
        button.Manager = router;
        var level = scene.CreateNode("Level").AddComponent<RecordingLevel>();
        return (host, router, level, UiEventSystem.Of(scene));
    }

    [Fact]
    public void TouchesBeforeTheFirstLevelAreDropped()
    {
        var (_, router, level, events) = Build();
        events.InjectPointerDown(0, new Vector2(100, 100));
        events.InjectPointerUp(0, new Vector2(100, 100));
        Assert.False(router.Initialized);
        Assert.Empty(level.Calls);
    }

    [Fact]
    public void ATapReachesTheLevelAsDownAndUpOnly()
    {
        var (_, router, level, events) = Build();
        router.Init(level);
        events.InjectPointerDown(0, new Vector2(100, 100));
        events.InjectPointerUp(0, new Vector2(100, 100));
        // The whole list is compared, so a click or drag delivered for a plain tap would fail
        // here.
        Assert.Equal(["down", "up"], level.Calls);
    }

    [Fact]
    public void ADragReachesTheLevelWithItsMovementPerEvent()
    {
        var (_, router, level, events) = Build();
        router.Init(level);
        events.InjectPointerDown(0, new Vector2(100, 100));
        events.InjectPointerMove(0, new Vector2(130, 100));
        events.InjectPointerMove(0, new Vector2(120, 100));
        events.InjectPointerUp(0, new Vector2(120, 100));
        // The first move yields both beginDrag and a drag with its full 30 (100 to 130); the
        // second gives 120 - 130 = -10. Up arrives before endDrag.
        Assert.Equal(["down", "beginDrag", "drag 30", "drag -10", "up", "endDrag"], level.Calls);
    }

    [Fact]
    public void AnEventThatIsNotAPointerEventIsNotDelivered()
    {
        var (_, router, level, _) = Build();
        router.Init(level);
        // The router has its level and is called directly, so the empty list can only come from
        // the event's type: ToPointer gives null for it.
        router.OnMainButtonDown(new BaseEventData());
        router.OnMainButtonDrag(new BaseEventData());
        Assert.Empty(level.Calls);
        Assert.Null(new BaseEventData().ToPointer());
    }
}
