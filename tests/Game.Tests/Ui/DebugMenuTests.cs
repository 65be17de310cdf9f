/*
 * Checks the debug menu and its makers' page by building them in a UiScene, tapping controls at
 * their laid-out centres and reading back the texts and the recorded calls. Create supplies the
 * scene, a started but still hidden menu and the FakeDiagnosticsHost that answers for the device;
 * a test calls Show before it taps anything. The fake host and the FakeMakerTools below write each
 * request into a Calls list, so an assertion on that list covers both what was called and in which
 * order. The caller owns the returned scene and disposes it through its own using variable.
 */
using System.Numerics;
using RunningSum.Engine.Ui;
using RunningSum.Game.Services.Diagnostics;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Ui;

public sealed class DebugMenuTests
{
    /// <summary>
    /// The host's groups are filled before ManualStart because the group list is already expected
    /// right after Create, with no Show and no frame in between. Indexes 2 to 5 stay unset on
    /// purpose, so the menu also has to cope with groups that have no value.
    /// </summary>
    private static (UiScene Ui, DebugMenuBase Menu, FakeDiagnosticsHost Host) Create(int width = 540, int height = 960, IMakerTools? tools = null)
    {
        var ui = new UiScene(width, height);
        var host = new FakeDiagnosticsHost();
        host.Groups[0] = "Tamble_long";
        host.Groups[1] = "on";
        var menu = DebugMenuTemplate.Create(tools).Instantiate(ui.Canvas).GetComponent<DebugMenuBase>()!;
        menu.ManualStart(host);
        return (ui, menu, host);
    }

    [Fact]
    public void WithTwoStoredValuesTheTestGroupTextListsThemAndFourEmptyLines()
    {
        var (ui, menu, _) = Create();
        using var _ui = ui;

        // Unset groups still get their own line, with nothing after the colon and space, and the
        // last line ends in a newline too.
        Assert.Equal("0: Tamble_long\n1: on\n2: \n3: \n4: \n5: \n", menu.testGroupText!.Text);
    }

    [Theory]
    [InlineData(null, "build: \n")]
    [InlineData("v0.3-12-gabc1234\n", "build: v0.3-12-gabc1234\n")]
    public void TheVersionsTextHasTheAppTheBuildResourceAndTheEngine(string? buildResource, string buildLine)
    {
        var (ui, menu, _) = Create();
        using var _ui = ui;
        // The resource is written after the menu was started, so the text must be built from what
        // is there when Show runs. Without it the build line stays empty, and the check on
        // ui.Errors requires that the missing file is not reported as an error.
        if (buildResource is not null)
            ui.WriteContent("Zarvo/buildVersion.txt", buildResource);

        menu.Show();

        var lines = menu.versionsText!.Text.Split('\n');
        // Three lines that each end in a newline split into four pieces, the last one empty. The
        // build resource brings its own newline, so a count of four also shows that this newline
        // was not doubled.
        Assert.Equal(4, lines.Length);
        Assert.Matches(@"^app: \d+\.\d+", lines[0]);
        Assert.Equal(buildLine, lines[1] + "\n");
        Assert.StartsWith(DebugMenuBase.EngineName + ": ", lines[2]);
        Assert.Equal(string.Empty, lines[3]);
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void StartingHidesTheMenuWithTheSwitchOffAndWithoutCallingItsHandler()
    {
        var (ui, menu, host) = Create();
        using var _ui = ui;

        Assert.False(menu.Visible);
        Assert.False(menu.fpsToggle!.IsOn);
        // Putting the switch to off during the start must not reach the host as an "fps off"
        // request.
        Assert.Empty(host.Calls);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void EveryControlIsReachedByATapAndDoesItsPart(int width, int height)
    {
        var (ui, menu, host) = Create(width, height);
        using var _ui = ui;
        menu.Show();
        ui.Run(1);

        // The switch starts off, so two taps give "fps on" and then "fps off". Close is tapped
        // last because it hides the controls the other taps need.
        ui.Tap(ui.CentreOf(menu.fpsToggle!));
        ui.Tap(ui.CentreOf(menu.fpsToggle!));
        ui.Tap(ui.CentreOf(menu.mediationDebuggerButton!));

        Assert.Equal(new[] { "fps on", "fps off", "mediation" }, host.Calls);
        Assert.Contains("Show MediationDebugger", ui.Infos);
        ui.Tap(ui.CentreOf(menu.closeButton!));
        Assert.False(menu.Visible);
    }

    [Theory]
    [InlineData(540, 960, 60f, 20f)]
    [InlineData(1080, 1920, 120f, 40f)]
    public void ButtonsAreFingerSizedAndTextIsReadable(int width, int height, float minButtonPixels, float minTextPixels)
    {
        var (ui, menu, _) = Create(width, height);
        using var _ui = ui;
        menu.Show();

        foreach (var control in new Graphic[] { menu.fpsToggle!, menu.mediationDebuggerButton!, menu.closeButton! })
            Assert.True(ui.RectOf(control).Height >= minButtonPixels - 0.5f, control.Node.Name + " is " + ui.RectOf(control).Height + " pixels tall");
        // Pixels per canvas unit, taken from a text box that is 290 units tall in the template;
        // changing that height there means changing it here. A box 145 pixels tall gives 0.5, so a
        // font size of 40 just meets the 20 pixel minimum.
        var scale = ui.RectOf(menu.testGroupText!).Height / 290f;
        Assert.True(menu.testGroupText!.FontSize * scale >= minTextPixels, "text is " + menu.testGroupText.FontSize * scale + " pixels high");
        var panel = menu.visibleRoot!.FindChild("Panel")!.GetComponent<Image>()!;
        var r = ui.RectOf(panel);
        Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height, "the panel leaves the screen: " + r);
    }

    [Fact]
    public void TheResolutionIsRefreshedOnShowAndEvery64FramesHiddenOrNot()
    {
        var (ui, menu, host) = Create();
        using var _ui = ui;
        ui.Run(1);
        menu.Show();
        // The scene is 540 x 960 here, so these figures can only come from the host.
        Assert.Equal("1080 x 1920 dpi=250", menu.resolutionText!.Text);
        menu.Hide();

        host.ScreenWidth = 540;
        host.ScreenHeight = 960;
        host.ScreenDpi = 125.5f;
        // Stops one frame short of a multiple of 64, for instance at 63. The menu is hidden and
        // the old text must still stand; the single frame after it brings the refresh.
        ui.RunUntil(() => ui.Scene.Clock.FrameCount > 0 && ui.Scene.Clock.FrameCount % 64 == 63);
        Assert.Equal("1080 x 1920 dpi=250", menu.resolutionText.Text);
        ui.Run(1);

        Assert.Equal("540 x 960 dpi=125.5", menu.resolutionText.Text);
    }

    [Fact]
    public void TheMakersPageJumpsRestartsAndSwitchesThroughTheTools()
    {
        var tools = new FakeMakerTools { LevelIndex = 4 };
        var (ui, menu, _) = Create(tools: tools);
        using var _ui = ui;
        menu.Show();
        var toMaker = menu.visibleRoot!.FindChild("Panel")!.FindChild("InfoPage")!.FindChild("MakerTools")!.GetComponent<Button>()!;
        ui.Tap(ui.CentreOf(toMaker));
        ui.Run(1);
        var page = menu.Node.GetComponentInChildren<MakerPage>()!;
        // The page shows levels counted from 1, the tools count from 0: index 4 reads "5".
        Assert.Equal("5", page.levelNumberText!.Text);

        var row = page.Node.FindChild("LevelRow")!;
        // Stepping changes only the number on the page: 5 + 10 - 1 = 14. The tools hear of it when
        // jump is tapped, as index 13, which is why the list holds a single jump.
        ui.Tap(ui.CentreOf(row.FindChild("Step+10")!.GetComponent<Button>()!));
        ui.Tap(ui.CentreOf(row.FindChild("Step-1")!.GetComponent<Button>()!));
        ui.Tap(ui.CentreOf(page.jumpButton!));
        ui.Tap(ui.CentreOf(page.restartButton!));
        ui.Tap(ui.CentreOf(page.mirrorButton!));
        ui.Tap(ui.CentreOf(page.tableButton!));
        ui.Tap(ui.CentreOf(page.presetButton!));

        Assert.Equal(new[] { "jump 13", "restart", "mirror on", "table", "preset" }, tools.Calls);
        Assert.Equal("Mirror levels: on", page.mirrorCaption!.Text);
        // Five steps of -10 go far below the first level, so the number has to stop at 1.
        for (var i = 0; i < 5; i++)
            ui.Tap(ui.CentreOf(row.FindChild("Step-10")!.GetComponent<Button>()!));
        Assert.Equal("1", page.levelNumberText.Text);

        // Closed on the makers' page, the menu opens again at its first page.
        menu.OnClickClose();
        menu.Show();
        Assert.False(page.Node.ActiveSelf);
        Assert.True(toMaker.Node.ActiveInHierarchy);
    }

    /// <summary>
    /// Records requests as text in the order they arrive. Only SetMirrorLevels changes state; a
    /// jump leaves LevelIndex as the test set it.
    /// </summary>
    private sealed class FakeMakerTools : IMakerTools
    {
        public List<string> Calls { get; } = new();
        public int LevelIndex { get; set; }
        public bool MirrorLevels { get; private set; }
        public string LevelTableName => "Tamble";
        public string RenderPresetName => "Medium";
        public void JumpToLevel(int index) => Calls.Add("jump " + index);
        public void RestartLevel() => Calls.Add("restart");
        public void SetMirrorLevels(bool mirror) { MirrorLevels = mirror; Calls.Add("mirror " + (mirror ? "on" : "off")); }
        public void NextLevelTable() => Calls.Add("table");
        public void NextRenderPreset() => Calls.Add("preset");
    }
}
