/*
 * Builds the node tree of the debug menu in code and hands it out as a Template whose callback
 * runs Build on the root node. Build puts DebugMenuBase on the root, creates two overlapping pages
 * in one panel and stores the controls in the component's fields. BuildMakerPage fills the second
 * page and returns its MakerPage, which is bound to the tools last. Page switching and the second
 * page's close button are wired here, while the controls held by DebugMenuBase get their handlers
 * in its ManualStart, which therefore has to run after Build.
 */
using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;
using RunningSum.Game.UiKit;

namespace RunningSum.Game.Services.Diagnostics;

/// <summary>
/// The debug menu's template: a dimmed backdrop that keeps touches off the game, and a rounded panel
/// with two pages. The first holds what the system service's menu shows (versions, resolution, A/B
/// groups, the frame-rate switch, the mediation debugger); the second the makers' tools. Sizes are
/// canvas units of the 1080 × 1920 reference: body text 44 high, buttons 120 high, so at 540 × 960 the
/// text is 22 pixels and every button at least 60 pixels tall.
/// </summary>
public static class DebugMenuTemplate
{
    /// <summary>Resource path under which the composition root registers the menu's template.</summary>
    public const string TemplatePath = "Zarvo/Templates/DebugMenu";

    public const float BodyFont = 44f;
    public const float TitleFont = 64f;
    public const float ButtonHeight = 120f;

    /// <summary>
    /// Leaves 60 units at each side of the 1080 wide reference canvas.
    /// </summary>
    private const float PanelWidth = 960f;
    private const float PanelHeight = 1560f;
    /// <summary>
    /// Panel width less 40 units at each side, the same 40 that BottomLeft and BottomRight use as
    /// their offset.
    /// </summary>
    private const float ContentWidth = 880f;
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Color4 HeadingColor = new(1f, 0.86f, 0.35f);

    /// <summary>The template; <paramref name="tools"/> drives the makers' page (null leaves its buttons inert).</summary>
    public static Template Create(IMakerTools? tools) => new("DebugMenu", root => Build(root, tools));

    private static void Build(Node root, IMakerTools? tools)
    {
        var rounded = UiFactory.RoundedSprite();
        root.AddComponent<RectTransform>().Stretch();
        // The component sits on the root, not on the "Visible" child, because hiding deactivates
        // visibleRoot and the component's Update must go on running.
        var menu = root.AddComponent<DebugMenuBase>();

        var visible = UiFactory.Stretch(root, "Visible");
        menu.visibleRoot = visible.Node;
        // The backdrop belongs to the node that Hide deactivates, so it disappears together with
        // the panel.
        visible.Node.AddComponent<Image>().Color = new Color4(0f, 0f, 0f, 0.55f);

        var panel = UiFactory.Rect(visible.Node, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelWidth, PanelHeight));
        UiFactory.Panel(panel, rounded, UiFactory.PanelColor);
        var title = UiFactory.Label(UiFactory.Rect(panel.Node, "Title", Top, new Vector2(0f, -36f), new Vector2(ContentWidth, 90f)),
            "Debug menu", TitleFont, TextAnchor.MiddleCenter);
        title.OutlineWidth = 3f;

        // Both pages stretch over the same panel area, so only one may be shown at a time;
        // MenuPages switches between them.
        var info = UiFactory.Stretch(panel.Node, "InfoPage");
        var maker = UiFactory.Stretch(panel.Node, "MakerPage");

        // The texts start empty because DebugMenuBase fills them: versions at each Show,
        // resolution at Show and every 64 frames, test groups once in ManualStart.
        menu.versionsText = UiFactory.Label(Row(info, "Versions", -150f, 150f), string.Empty, BodyFont, TextAnchor.UpperLeft);
        menu.resolutionText = UiFactory.Label(Row(info, "Resolution", -310f, 60f), string.Empty, BodyFont);
        UiFactory.Label(Row(info, "TestGroupsHeading", -390f, 60f), "A/B groups", BodyFont).Color = HeadingColor;
        // Must hold DebugMenuBase.TestGroupLines lines: six at font size 44 take at least 264 of
        // the 290 units.
        menu.testGroupText = UiFactory.Label(Row(info, "TestGroups", -455f, 290f), string.Empty, BodyFont, TextAnchor.UpperLeft);

        var fpsRow = Row(info, "FpsRow", -780f, ButtonHeight);
        UiFactory.Label(UiFactory.Rect(fpsRow.Node, "Label", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(620f, ButtonHeight)),
            "Frame rate view", BodyFont);
        // Label and switch share the row from opposite ends: 620 + 220 = 840 of 880 units, which
        // leaves 40 between them.
        menu.fpsToggle = UiFactory.Switch(UiFactory.Rect(fpsRow.Node, "FpsToggle", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(220f, ButtonHeight)), rounded);

        menu.mediationDebuggerButton = UiFactory.TextButton(Row(info, "MediationDebugger", -940f, ButtonHeight), rounded,
            "Mediation debugger", BodyFont, UiFactory.ButtonColor).Button;

        var toMaker = UiFactory.TextButton(BottomLeft(info, "MakerTools", 540f), rounded, "Maker tools >", BodyFont, UiFactory.ButtonColor).Button;
        // No handler is added here, since ManualStart subscribes OnClickClose to this button.
        menu.closeButton = UiFactory.TextButton(BottomRight(info, "Close", 320f), rounded, "Close", BodyFont, UiFactory.QuietButtonColor).Button;

        var page = BuildMakerPage(maker, rounded);
        var toInfo = UiFactory.TextButton(BottomLeft(maker, "Info", 540f), rounded, "< Info", BodyFont, UiFactory.ButtonColor).Button;
        var closeMaker = UiFactory.TextButton(BottomRight(maker, "Close", 320f), rounded, "Close", BodyFont, UiFactory.QuietButtonColor).Button;

        var pages = visible.Node.AddComponent<MenuPages>();
        // The order fixes the page numbers used below: 0 is the info page, 1 the makers' page.
        pages.pages = [info.Node, maker.Node];
        toMaker.OnClick += () => pages.ShowPage(1);
        toInfo.OnClick += () => pages.ShowPage(0);
        // DebugMenuBase has a single closeButton field, taken by the info page, so this second
        // button is wired directly.
        closeMaker.OnClick += menu.OnClickClose;
        pages.ShowPage(0);
        // Comes after BuildMakerPage has set the page's button and caption fields; tools may be
        // null.
        page.Bind(tools);
    }

    private static MakerPage BuildMakerPage(RectTransform maker, Sprite rounded)
    {
        var page = maker.Node.AddComponent<MakerPage>();
        UiFactory.Label(Row(maker, "JumpHeading", -150f, 60f), "Jump to level", BodyFont).Color = HeadingColor;
        var steps = Row(maker, "LevelRow", -225f, ButtonHeight);
        var x = 0f;
        // Widths plus four gaps of 15 fill the row exactly: 4 × 150 + 220 + 60 = 880. The left
        // edges come out at 0, 165, 330, 565 and 730.
        foreach (var (caption, step, width) in new[] { ("-10", -10, 150f), ("-1", -1, 150f), ("", 0, 220f), ("+1", 1, 150f), ("+10", 10, 150f) })
        {
            var rect = UiFactory.Rect(steps.Node, step == 0 ? "LevelNumber" : "Step" + caption, new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(width, ButtonHeight));
            x += width + 15f;
            // The entry with step 0 is the level number between the buttons, so it gets a label
            // and no click handler.
            if (step == 0)
            {
                page.levelNumberText = UiFactory.Label(rect, "1", TitleFont, TextAnchor.MiddleCenter);
                continue;
            }
            var button = UiFactory.TextButton(rect, rounded, caption, BodyFont, UiFactory.QuietButtonColor).Button;
            // Each pass of the loop has its own step variable, so every button keeps its own
            // value.
            button.OnClick += () => page.StepLevel(step);
        }
        page.jumpButton = UiFactory.TextButton(Row(maker, "Jump", -375f, ButtonHeight), rounded, "Go to level", BodyFont, UiFactory.ButtonColor).Button;
        page.restartButton = UiFactory.TextButton(Row(maker, "Restart", -525f, ButtonHeight), rounded, "Restart level", BodyFont, UiFactory.ButtonColor).Button;
        (page.mirrorButton, page.mirrorCaption) = UiFactory.TextButton(Row(maker, "Mirror", -675f, ButtonHeight), rounded, "Mirror levels", BodyFont, UiFactory.ButtonColor);
        (page.tableButton, page.tableCaption) = UiFactory.TextButton(Row(maker, "Table", -825f, ButtonHeight), rounded, "Level table", BodyFont, UiFactory.ButtonColor);
        (page.presetButton, page.presetCaption) = UiFactory.TextButton(Row(maker, "Preset", -975f, ButtonHeight), rounded, "Render preset", BodyFont, UiFactory.ButtonColor);
        UiFactory.Label(Row(maker, "Note", -1110f, 110f), "Mirroring and the table apply from the next level\nand are kept as the player's A/B values.", 36f,
            TextAnchor.UpperLeft);
        return page;
    }

    /// <summary>
    /// Offsets run down from the panel's top edge, so y is negative. Rows are spaced by hand:
    /// "Versions" at -150 with height 150 reaches -300, and "Resolution" starts at -310. A taller
    /// row means moving those below it.
    /// </summary>
    private static RectTransform Row(RectTransform page, string name, float y, float height) =>
        UiFactory.Rect(page.Node, name, Top, new Vector2(0f, y), new Vector2(ContentWidth, height));

    /// <summary>
    /// On both pages the left button is 540 wide and the right one 320, leaving 20 of the 880 units
    /// between them.
    /// </summary>
    private static RectTransform BottomLeft(RectTransform page, string name, float width) =>
        UiFactory.Rect(page.Node, name, Vector2.Zero, new Vector2(40f, 40f), new Vector2(width, ButtonHeight));

    private static RectTransform BottomRight(RectTransform page, string name, float width) =>
        UiFactory.Rect(page.Node, name, new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(width, ButtonHeight));
}
