/*
 * Checks the hidden command, which reads the screen as a three by three keypad and fires its
 * action when the latest presses spell its code. Its word holds as many characters as the code has
 * and moves along by one with each press, so entries may overlap. Create builds a command on a
 * node of its own and collects every firing, while Key turns a digit back into a screen point for
 * the tests to tap.
 */
using System.Numerics;
using RunningSum.Engine.Ui;
using RunningSum.Game.Play.Ui;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Ui;

public sealed class HiddenCommandTests
{
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>The centre of a keypad digit's ninth, in screen pixels from the bottom left.</summary>
    private static Vector2 Key(char digit)
    {
        // Digits run left to right and then upwards: '7' gives k = 6, column 0, row 2, which is
        // the point (90, 800).
        var k = digit - '1';
        return new Vector2((k % 3 + 0.5f) * Width / 3f, (k / 3 + 0.5f) * Height / 3f);
    }

    private static (UiScene Ui, HiddenCommand Command, List<string> Fired) Create(string? code)
    {
        var ui = new UiScene(Width, Height);
        var node = ui.Scene.CreateNode("Command");
        // The node is off while the component is added, so the code is in place before the command
        // becomes active. Activation then works with the final code, including a null or empty
        // one.
        node.SetActive(false);
        var command = node.AddComponent<HiddenCommand>();
        command.password = code;
        node.SetActive(true);
        var fired = new List<string>();
        command.onMatch = () => fired.Add(command.word);
        return (ui, command, fired);
    }

    private static void TapKeys(UiScene ui, string digits)
    {
        foreach (var d in digits)
        {
            ui.Tap(Key(d));
            ui.Run(1);
        }
    }

    /// <summary>
    /// A code of one digit keeps only the latest press in word. The points lie just inside the
    /// screen's edges, and (0, 0) itself still belongs to the first ninth.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, "1")]
    [InlineData(539f, 1f, "3")]
    [InlineData(270f, 480f, "5")]
    [InlineData(1f, 959f, "7")]
    [InlineData(539f, 959f, "9")]
    [InlineData(0f, 0f, "1")]
    public void ThePressedNinthReadsLikeANumericKeypadFromTheBottomLeft(float x, float y, string digit)
    {
        var (ui, command, _) = Create("5");
        using var _ui = ui;

        ui.Tap(new Vector2(x, y));

        Assert.Equal(digit, command.word);
    }

    [Fact]
    public void AFourDigitCodeEnteredInOrderFiresOnce()
    {
        var (ui, _, fired) = Create("7193");
        using var _ui = ui;

        TapKeys(ui, "7193");
        // The extra press moves the word on to "1931", which must not fire again.
        TapKeys(ui, "1");

        Assert.Single(fired);
    }

    [Fact]
    public void APressHeldAndDraggedOverSeveralFramesCountsOnce()
    {
        var (ui, command, fired) = Create("12");
        using var _ui = ui;
        // A drag handler below, as the steering area is: the drag begins, so the press is no longer a click.
        var area = ui.Scene.CreateNode("Steer", ui.Canvas);
        area.AddComponent<RectTransform>().Stretch();
        var steer = area.AddComponent<DragProbe>();

        // The pointer goes from x = 90 to 210 and so crosses into the ninth of '2' at 180. With
        // the code "12" a digit taken from the drag or the release would fire; the leading blank
        // in the word shows that only the press counted.
        ui.Events.InjectPointerDown(0, Key('1'));
        for (var i = 1; i <= 12; i++)
        {
            ui.Run(1);
            ui.Events.InjectPointerMove(0, Key('1') + new Vector2(10f * i, 0f));
        }
        ui.Events.InjectPointerUp(0, Key('1') + new Vector2(120f, 0f));

        Assert.Equal(" 1", command.word);
        Assert.Empty(fired);
        Assert.True(steer.Drags >= 10, "the drag below lost its events: " + steer.Drags);
    }

    [Fact]
    public void ATwoDigitCodeOfEqualDigitsFiresAfterTheSecondAndTheThirdPress()
    {
        var (ui, _, fired) = Create("55");
        using var _ui = ui;

        ui.Tap(Key('5'));
        Assert.Empty(fired);
        ui.Tap(Key('5'));
        Assert.Single(fired);
        ui.Tap(Key('5'));

        Assert.Equal(2, fired.Count);
    }

    [Fact]
    public void OverlappingEntriesCountWhateverCameBefore()
    {
        var (ui, _, fired) = Create("1212");
        using var _ui = ui;

        TapKeys(ui, "9912121212");

        // The code ends at the sixth, eighth and tenth digit, each time sharing two digits with
        // the match before.
        Assert.Equal(3, fired.Count);
    }

    /// <summary>
    /// The valid range includes 0 but not the full width or height: x = 539 is a digit, x = 540 is
    /// none.
    /// </summary>
    [Theory]
    [InlineData(540f, 100f)]
    [InlineData(100f, 960f)]
    [InlineData(540f, 960f)]
    [InlineData(-1f, 100f)]
    public void APressOnTheRightOrTopEdgeOrOffScreenAddsNoDigit(float x, float y)
    {
        var (ui, command, _) = Create("11");
        using var _ui = ui;
        ui.Tap(Key('1'));

        ui.Tap(new Vector2(x, y));
        ui.Tap(Key('1'));

        Assert.Equal("11", command.word);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AnEmptyCodeCanNeverBeTriggered(string? code)
    {
        var (ui, command, fired) = Create(code);
        using var _ui = ui;

        TapKeys(ui, "123456789123456789");

        Assert.Equal(HiddenCommand.UnmatchableCode, command.password);
        Assert.Empty(fired);
    }

    [Fact]
    public void APressOnAButtonStillReachesTheButtonAndCountsAsADigit()
    {
        var (ui, command, _) = Create("3");
        using var _ui = ui;
        var node = ui.Scene.CreateNode("Button", ui.Canvas);
        var rect = node.AddComponent<RectTransform>();
        // These anchors are the centre of the ninth of '3', (450, 160), exactly where the tap
        // lands.
        rect.SetAnchor(new Vector2(5f / 6f, 1f / 6f));
        rect.SizeDelta = new Vector2(200f, 200f);
        var button = node.AddComponent<Button>();
        var clicks = 0;
        button.OnClick += () => clicks++;

        ui.Tap(Key('3'));

        Assert.Equal(1, clicks);
        Assert.Equal("3", command.word);
    }

    [Fact]
    public void AssigningTheActionReplacesThePreviousOne()
    {
        var (ui, command, fired) = Create("9");
        using var _ui = ui;
        var second = 0;
        command.onMatch = () => second++;

        ui.Tap(Key('9'));

        Assert.Empty(fired);
        Assert.Equal(1, second);
    }

    [Fact]
    public void ASwitchedOffCommandSeesNoPresses()
    {
        var (ui, command, fired) = Create("1");
        using var _ui = ui;
        command.Node.SetActive(false);

        ui.Tap(Key('1'));

        Assert.Empty(fired);
    }

    /// <summary>
    /// Being a Graphic under the canvas, it takes part in pointer handling like the steering area
    /// and counts the drag events it receives.
    /// </summary>
    private sealed class DragProbe : Graphic, IDragHandler
    {
        public int Drags { get; private set; }

        public void OnDrag(PointerEventData eventData) => Drags++;
    }
}
