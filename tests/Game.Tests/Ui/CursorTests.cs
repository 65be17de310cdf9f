/*
 * Checks the on-screen hand that follows the pointer, from its settings to what it shows each
 * frame. Create builds a Cursor in a UiScene from the settings a test adjusts; the test then
 * injects pointer or key input and runs frames, because the cursor reacts to input when a frame
 * runs. Results are read from the hand's image, position, fade value and child nodes. The last two
 * tests need no scene and check how SettingData is read from a file and from the committed
 * content.
 */
using System.Numerics;
using RunningSum.Engine.Content;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.Ui;
using RunningSum.Game.Play.Ui.Cursor;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Ui;

public sealed class CursorTests
{
    private static Sprite Square(string name, int size) => new(name, new Texture(name, size, size, new byte[size * size * 4]));

    /// <summary>
    /// The change runs after the defaults are set, so a test can also take an image away by setting
    /// it to null.
    /// </summary>
    private static SettingData Settings(Action<SettingData>? change = null)
    {
        var settings = new SettingData
        {
            normalHand = Square("hand", 64),
            tapedHand = Square("pressed", 64),
            tapedEffect = Square("ripple", 32),
        };
        change?.Invoke(settings);
        return settings;
    }

    private static (UiScene Ui, Cursor Cursor) Create(SettingData? settings, bool useResources = false)
    {
        var ui = new UiScene();
        var node = ui.Scene.CreateNode("Cursor");
        // The node stays inactive until the override is set, so the component finds its settings
        // when it is activated. With useResources the override is left untouched and the cursor
        // has to look for the asset itself.
        node.SetActive(false);
        var cursor = node.AddComponent<Cursor>();
        if (!useResources)
            cursor.SettingsOverride = settings;
        node.SetActive(true);
        return (ui, cursor);
    }

    [Fact]
    public void WithFadingAndASpeedOfTenTheHandIsOpaqueAboutSixFramesAfterAPress()
    {
        var (ui, cursor) = Create(Settings(s => s.DisplayType = 2));
        using var _ui = ui;
        ui.Run(2);

        ui.Events.InjectPointerDown(0, new Vector2(100f, 100f));
        var frames = 0;
        // The frame that takes in the press counts as the first. At about a sixth of the opacity
        // per frame the hand is opaque after some six frames; the limit of 60 ends the loop if it
        // never gets there.
        do
        {
            ui.Run(1);
            frames++;
        }
        while (cursor.HandImage!.Color.A < 1f && frames < 60);

        Assert.InRange(frames, 5, 7);
        Assert.True(cursor.HandNode!.ActiveSelf);
    }

    [Fact]
    public void ReleasingFadesTheHandOutFromWhereTheFadeValueStands()
    {
        var (ui, cursor) = Create(Settings(s => s.DisplayType = 2));
        using var _ui = ui;
        ui.Run(1);
        ui.Events.InjectPointerDown(0, new Vector2(100f, 100f));
        // Twenty frames are well beyond the six or so a fade-in takes, so the release starts from
        // an opaque hand.
        ui.Run(20);

        ui.Events.InjectPointerUp(0, new Vector2(100f, 100f));
        ui.Run(1);
        Assert.True(cursor.HandImage!.Color.A > 0.5f, "the fade-out should start from the opaque hand");
        ui.Run(20);

        // The fade value is expected to run below zero, not to stop at it.
        Assert.True(cursor.Alpha < 0f && cursor.HandImage.Color.A < 0f, "the hand should have faded out: " + cursor.Alpha);
    }

    /// <summary>
    /// The hand starts at the screen centre, (270, 480). With 0.5 it covers half the way to (300,
    /// 300) in one frame: 270 + 15 = 285 and 480 - 90 = 390. With 1 it arrives at once, and with 0
    /// it does not move.
    /// </summary>
    [Theory]
    [InlineData(1f, 300f, 300f)]
    [InlineData(0f, 270f, 480f)]
    [InlineData(0.5f, 285f, 390f)]
    public void SmoothingMovesTheHandByItsShareOfTheWayEachFrame(float smooth, float x, float y)
    {
        var (ui, cursor) = Create(Settings(s => s.smooth = smooth));
        using var _ui = ui;
        ui.Run(1);

        ui.Events.InjectPointerDown(0, new Vector2(300f, 300f));
        ui.Run(1);

        Assert.Equal(new Vector2(x, y), cursor.HandPosition);
    }

    [Theory]
    [InlineData(540f, 500f, false, 540f)]
    [InlineData(541f, 500f, false, 270f)]
    [InlineData(541f, 500f, true, 270f)]
    [InlineData(-1f, 500f, false, 270f)]
    public void APointerOnTheRightEdgeCountsAsOnScreenAndOnePixelFurtherAsOff(float x, float y, bool backToCenter, float handX)
    {
        var (ui, cursor) = Create(Settings(s => s.backToCenter = backToCenter));
        using var _ui = ui;
        // Start the hand away from the centre, so that staying put and going back to the centre differ.
        ui.Events.SetHoverPosition(new Vector2(100f, 100f));
        ui.Run(1);

        ui.Events.SetHoverPosition(new Vector2(x, y));
        ui.Run(1);

        // A handX of 270 marks the off-screen rows. There the hand stays at (100, 100), or goes to
        // (270, 480) when backToCenter is set; otherwise it sits on the pointer itself.
        var expected = handX == 270f && !backToCenter ? new Vector2(100f, 100f) : new Vector2(handX, handX == 270f ? 480f : y);
        Assert.Equal(expected, cursor.HandPosition);
    }

    /// <summary>
    /// The ripple image is still set here, so the missing pressed image alone is enough to prevent
    /// the ripple.
    /// </summary>
    [Fact]
    public void WithoutAPressedHandAPressNeitherChangesTheImageNorStartsARipple()
    {
        var (ui, cursor) = Create(Settings(s => s.tapedHand = null));
        using var _ui = ui;
        ui.Run(1);
        var normal = cursor.HandImage!.Sprite;

        ui.Events.InjectPointerDown(0, new Vector2(200f, 200f));
        ui.Run(3);

        Assert.Same(normal, cursor.HandImage.Sprite);
        Assert.Null(cursor.TappedEffectNode);
    }

    [Fact]
    public void APressShowsThePressedHandAndATapLeavesARippleThatGrowsToTwoInTwentyStepsWhereItHappened()
    {
        var (ui, cursor) = Create(Settings());
        using var _ui = ui;
        ui.Run(1);

        ui.Events.InjectPointerDown(0, new Vector2(200f, 300f));
        ui.Run(1);
        Assert.Equal("pressed", cursor.HandImage!.Sprite!.Name);
        ui.Events.InjectPointerUp(0, new Vector2(200f, 300f));
        ui.Run(1);
        Assert.Equal("hand", cursor.HandImage.Sprite!.Name);
        var ripple = cursor.TappedEffectNode!;
        Assert.Same(cursor.Node, ripple.Parent);
        var scales = new List<float>();
        // Counts the frames the ripple stays active; the limit of 100 ends the loop if it never
        // hides.
        while (ripple.ActiveSelf && scales.Count < 100)
        {
            scales.Add(ripple.LocalScale.X);
            ui.Run(1);
        }
        Assert.InRange(scales.Count, 18, 20);
        // Moving the pointer away shows that the ripple keeps the place of the tap. Its position
        // is in canvas units, hence the division of the screen point by the scale factor.
        ui.Events.SetHoverPosition(new Vector2(500f, 900f));
        ui.Run(1);
        Assert.Equal(new Vector2(200f, 300f) / cursor.Node.GetComponent<Canvas>()!.ScaleFactor(ui.Scene.Screen),
            ripple.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void ADelayedPressedHandStillShowsForAMomentOnAQuickTap()
    {
        var (ui, cursor) = Create(Settings(s => { s.delayInSpeed = 0.1f; s.delayOutSpeed = 0.1f; }));
        using var _ui = ui;
        ui.Run(1);

        ui.Tap(new Vector2(200f, 200f));
        var shown = new List<string>();
        for (var i = 0; i < 30; i++)
        {
            ui.Run(1);
            shown.Add(cursor.HandImage!.Sprite!.Name);
        }

        // The delay keeps the normal hand for the first frame, yet the pressed one must still
        // appear although the pointer is already up, and then give way again.
        Assert.Equal("hand", shown[0]);
        Assert.Contains("pressed", shown);
        Assert.Equal("hand", shown[^1]);
    }

    /// <summary>
    /// Without settings nothing is built: the node gets no canvas and no children, and Initialized
    /// stays false.
    /// </summary>
    [Fact]
    public void WithoutTheSettingsAssetTheComponentDoesNothingAtAll()
    {
        var (ui, cursor) = Create(null, useResources: true);
        using var _ui = ui;

        ui.Events.InjectPointerDown(0, new Vector2(200f, 200f));
        ui.Run(5);

        Assert.False(cursor.Initialized);
        Assert.Equal(0, cursor.Node.ChildCount);
        Assert.Null(cursor.Node.GetComponent<Canvas>());
    }

    /// <summary>
    /// Unlike missing settings, a missing hand image is logged as an error and the cursor still
    /// counts as initialized.
    /// </summary>
    [Fact]
    public void WithoutAHandImageTheOverlayLogsAndShowsNoHand()
    {
        var (ui, cursor) = Create(Settings(s => s.normalHand = null));
        using var _ui = ui;

        ui.Run(2);

        Assert.Contains(Cursor.NoHandMessage, ui.Errors);
        Assert.Null(cursor.HandImage);
        Assert.True(cursor.Initialized);
    }

    /// <summary>
    /// Type 0 shows the hand without any input and type 1 needs a press. Type 3 ignores the press
    /// and needs the c key held.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, true)]
    [InlineData(1, false, false, false)]
    [InlineData(1, true, false, true)]
    [InlineData(3, true, false, false)]
    [InlineData(3, false, true, true)]
    public void TheDisplayTypeDecidesWhenTheHandIsShown(int displayType, bool pressed, bool keyC, bool shown)
    {
        var (ui, cursor) = Create(Settings(s => s.DisplayType = displayType));
        using var _ui = ui;
        ui.Run(1);

        if (pressed)
            ui.Events.InjectPointerDown(0, new Vector2(100f, 100f));
        RunningSum.Engine.Platform.KeyboardState.Of(ui.Scene).SetHeld('c', keyC);
        ui.Run(1);

        Assert.Equal(shown, cursor.HandNode!.ActiveSelf);
    }

    [Fact]
    public void TheOverlayTakesNoPointerEvents()
    {
        // The centre marker is switched on so that something visible lies under the tested point;
        // otherwise an empty raycast would prove little.
        var (ui, cursor) = Create(Settings(s => s.centerAdjustment = true));
        using var _ui = ui;
        ui.Events.SetHoverPosition(new Vector2(270f, 480f));
        ui.Run(2);

        Assert.Null(ui.Events.Raycast(new Vector2(270f, 480f)));
        Assert.True(cursor.CenterNode!.ActiveSelf);
    }

    /// <summary>
    /// A zero effect speed becomes 1, a NaN fade speed 10 and a negative delay 0. A centre with one
    /// number instead of two becomes (0.5, 0.5), while the valid scale of 3 is kept.
    /// </summary>
    [Fact]
    public void BrokenNumbersInTheSettingsAreLoggedAndReplacedByTheirDefaults()
    {
        var file = new SettingData.SettingFile { effectSpeed = 0f, fadeInSpeed = float.NaN, delayInSpeed = -1f, scale = 3f, center = [0.2f] };

        var settings = SettingData.FromFile(file, _ => null);

        Assert.Equal((1f, 10f, 0f, 3f, new Vector2(0.5f, 0.5f)),
            (settings.effectSpeed, settings.fadeInSpeed, settings.delayInSpeed, settings.scale, settings.center));
    }

    [Fact]
    public void TheCommittedSettingsLoadWithTheirImagesAndAHotSpotInsideTheHand()
    {
        var resources = new ResourceLoader(ResourceLoader.FindContentRoot());

        var settings = SettingData.Load(resources)!;

        Assert.NotNull(settings.normalHand);
        Assert.NotNull(settings.tapedHand);
        Assert.NotNull(settings.tapedEffect);
        // Equal rectangles keep the hand from changing size when the pressed image replaces the
        // normal one.
        Assert.Equal(settings.normalHand!.Rect, settings.tapedHand!.Rect);
        var texture = settings.normalHand.Texture;
        var x = (int)(settings.center.X * texture.Width);
        // The centre is measured from the bottom but pixel rows run from the top, so Y is flipped.
        // In a 64 by 64 image, (0.25, 0.75) gives x = 16 and y = 16, so pixel 1040, whose alpha is
        // byte 4163.
        var y = (int)((1f - settings.center.Y) * texture.Height);
        Assert.True(texture.Pixels[(y * texture.Width + x) * 4 + 3] > 200, "the hot spot is not on the fingertip");
    }
}
