/*
 * Injects pointer events into a small scene with one button and checks how additional hit-testers
 * and the hover position affect them. Create builds the scene, Watcher stands in as a tester that
 * logs what it is asked and returns a chosen node or throws, and Clicks counts the clicks that
 * arrive. The tests show that elements come first: a tester's node receives a press only where no
 * element lies.
 */
using System.Numerics;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Engine.Tests.Behaviour;

/// <summary>Extra hit-testers of the event system: what they see, and that they change nothing for the elements below.</summary>
public sealed class HitTesterTests
{
    private sealed class Watcher : IHitTester
    {
        public List<string> Seen { get; } = new();

        public Node? Hit { get; set; }

        public bool Throw { get; set; }

        public Node? HitTest(PointerEventData pointer)
        {
            // Recorded before the throw, so a failing tester still leaves its trace. The invariant
            // culture keeps the expected texts the same on any machine.
            Seen.Add((pointer.IsPressed ? "pressed " : "free ") + pointer.Position.X.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (Throw)
                throw new InvalidOperationException("tester failed");
            return Hit;
        }
    }

    private sealed class Clicks : Graphic, IPointerClickHandler
    {
        public int Count { get; private set; }

        public void OnPointerClick(PointerEventData eventData) => Count++;
    }

    /// <summary>
    /// Anchor and pivot at zero put the button's corner at the origin with a size of 100 by 100, so
    /// (10, 10) falls on it and (300, 300) misses it.
    /// </summary>
    private static (Scene Scene, UiEventSystem Events, Clicks Button) Create()
    {
        var host = TestScenes.Host();
        var scene = host.Scene;
        var canvas = scene.CreateNode("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        var node = scene.CreateNode("Button", canvas);
        var rect = node.AddComponent<RectTransform>();
        rect.SetAnchor(Vector2.Zero);
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(100f, 100f);
        return (scene, UiEventSystem.Of(scene), node.AddComponent<Clicks>());
    }

    [Fact]
    public void ATesterSeesThePressTheMovesAndTheReleaseWhileTheButtonStillGetsItsClick()
    {
        var (_, events, button) = Create();
        var watcher = new Watcher();
        events.AddHitTester(watcher);
        // Added twice on purpose: three pointer events must still give three entries, not six.
        events.AddHitTester(watcher);

        events.InjectPointerDown(0, new Vector2(10f, 10f));
        events.InjectPointerMove(0, new Vector2(12f, 10f));
        events.InjectPointerUp(0, new Vector2(12f, 10f));

        Assert.Equal(new[] { "pressed 10", "pressed 12", "free 12" }, watcher.Seen);
        Assert.Equal(1, button.Count);
    }

    [Fact]
    public void ATesterThatThrowsIsLoggedAndTheButtonStillGetsItsClick()
    {
        using var log = new LogCapture();
        var (_, events, button) = Create();
        events.AddHitTester(new Watcher { Throw = true });
        events.InjectPointerDown(0, new Vector2(10f, 10f));
        events.InjectPointerUp(0, new Vector2(10f, 10f));

        Assert.Equal(1, button.Count);
        // One failure for the press and one for the release: a tester that has thrown is asked
        // again the next time.
        Assert.Equal(2, log.At(Logging.LogLevel.Exception).Count());
    }

    [Fact]
    public void WhatATesterHitsTakesOnlyPressesThatNoElementTook()
    {
        var (scene, events, button) = Create();
        var target = scene.CreateNode("Extra");
        var extraClicks = target.AddComponent<Clicks>();
        events.AddHitTester(new Watcher { Hit = target });

        events.InjectPointerDown(0, new Vector2(10f, 10f));
        events.InjectPointerUp(0, new Vector2(10f, 10f));
        // This press misses the button, so the tester's node takes it. It is left unreleased, so
        // the pointer still holds its target when read below and the extra node has no click to
        // count. The earlier press at (10, 10) went to the button although the tester offered its
        // node then too.
        events.InjectPointerDown(0, new Vector2(300f, 300f));

        Assert.Equal(1, button.Count);
        Assert.Same(target, events.GetPointer(0)!.PressTarget);
        Assert.Equal(0, extraClicks.Count);
    }

    [Fact]
    public void ThePrimaryPositionFollowsPressesAndTheHoverButAHoverNeverMovesAPressedPointer()
    {
        var (_, events, _) = Create();

        events.SetHoverPosition(new Vector2(5f, 6f));
        Assert.Equal(new Vector2(5f, 6f), events.PrimaryPosition);
        events.InjectPointerDown(0, new Vector2(50f, 60f));
        // Ignored while the pointer is down: the position stays at (50, 60) until the release
        // moves it to (70, 80).
        events.SetHoverPosition(new Vector2(-1f, -1f));
        Assert.Equal(new Vector2(50f, 60f), events.PrimaryPosition);
        events.InjectPointerUp(0, new Vector2(70f, 80f));

        Assert.Equal(new Vector2(70f, 80f), events.PrimaryPosition);
        Assert.Equal((1, 1), (events.PressCount, events.ReleaseCount));
    }
}
