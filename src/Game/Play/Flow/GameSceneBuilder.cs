using System.Numerics;
using RunningSum.Engine.Content;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;
using RunningSum.Game.Platform.Ads;
using RunningSum.Game.Play.Cameras;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.Play.Runner;
using RunningSum.Game.Play.Templates;
using RunningSum.Game.Play.Ui;
using RunningSum.Game.Play.Ui.Screens;
using RunningSum.Game.Sdk.Ads;
using RunningSum.Game.Services.Ads;
using RunningSum.Game.Services.Diagnostics;
using RunningSum.Game.Services.Sound;
using RunningSum.Game.Services.Systems;

namespace RunningSum.Game.Play.Flow;

/// <summary>
/// Builds the game scene: services, the camera rig, the light, the goal, the level root, the user
/// interface (the main button over the whole screen, the level label, the vibration toggle and the
/// completion label) and, last, the manager, which starts everything on its first frame. The program and
/// the tests build the same scene with it.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>View direction of the camera rig: forward and down by this many degrees.</summary>
    public const float CameraPitch = 32f;

    /// <summary>Vertical field of view of the game camera, degrees.</summary>
    public const float CameraFieldOfView = 42f;

    /// <summary>Hidden code that opens the debug menu: top left, bottom left, bottom right, twice.</summary>
    public const string DebugMenuCode = "713713";

    /// <summary>Hidden code that opens the ad SDK's mediation debugger: top left, bottom right, bottom left, twice.</summary>
    public const string MediationDebuggerCode = "731731";

    /// <summary>Name of the touch cursor overlay's root node (switched off in the scene).</summary>
    public const string CursorNodeName = "Cursor";

    /// <summary>
    /// Sort order of the canvas the system service puts its windows on (consent dialog, debug menu, frame-rate
    /// view, emergency button): over the loading view, whose start-up wait the consent dialog can hold up by
    /// stopping the clock, and under the no-connection window, the store's dialog and the ads.
    /// </summary>
    public const int ServiceCanvasSortOrder = LoadingViewBuilder.SortOrder + 100;

    /// <summary>
    /// Elevation of the sun, degrees down from the horizon. High and from behind the camera, a number's
    /// shadow falls short and away from the player, under and behind its digits, where it reads as ground
    /// contact; a low sun from the side laid a grey dash beside each number that read as a minus sign.
    /// </summary>
    public const float LightPitch = 56f;

    /// <summary>Turn of the sun about the vertical, degrees; a little to the right, so the digits' sides still shade apart.</summary>
    public const float LightYaw = 12f;

    /// <summary>Builds the scene; <paramref name="configure"/> may adjust the references before the manager wakes.</summary>
    /// <param name="scene">An empty scene whose services hold the resource loader and the key-value store.</param>
    /// <param name="levelTableName">A level table to play instead of the A/B choice; null for the A/B choice.</param>
    /// <param name="pieces">The pieces level templates may name; the game's default set when null.</param>
    /// <param name="withSound">Whether to add a sound manager (tests leave it out).</param>
    /// <param name="configureServices">Adjusts the system service (forced A/B groups, an ad service) before the manager starts it.</param>
    /// <param name="icons">The interface's icons, painted ahead (see <see cref="InterfaceIcons.PaintAsync"/>); painted here when null.</param>
    public static GameSceneHandles Build(Scene scene, string? levelTableName = null, PieceRegistry? pieces = null, bool withSound = true,
        Action<SystemService>? configureServices = null, InterfaceIcons? icons = null)
    {
        var sky = RenderSettings.Of(scene);
        sky.FogStart = 70f;
        sky.FogEnd = 180f;

        var services = scene.CreateNode("Services");
        var system = services.AddComponent<SystemService>();
        var ads = services.AddComponent<ScalabilityAdWrapper>();
        var noConnection = services.AddComponent<NoConnectionWindow>();
        system.hiddenCommand = CreateHiddenCommand(scene, services, "DebugCommand", DebugMenuCode);
        // The attribution wrapper assigns this command's action (the mediation debugger) on its first frame.
        ads.hiddenCommand = CreateHiddenCommand(scene, services, "MediationCommand", MediationDebuggerCode);
        // The scene owns its sound manager; the game's code reaches it through SoundManager.Instance while the scene runs.
        if (withSound && SoundManager.Of(scene) is null)
            scene.CreateNode("SoundManager", services).AddComponent<SoundManager>();

        var rig = scene.CreateNode("CameraRig");
        rig.LocalEulerAngles = new Vector3(CameraPitch, 0f, 0f);
        rig.SetActive(false);
        var cameraNode = scene.CreateNode("Camera", rig);
        var camera = cameraNode.AddComponent<Camera>();
        camera.FieldOfView = CameraFieldOfView;
        camera.Aspect = (float)scene.Screen.Width / scene.Screen.Height;
        var cameraManager = rig.AddComponent<CameraManager>();
        cameraManager.Setup(camera, stiffness: 10f, lookAheadDistance: 22f, playerMargin: 0.4f);
        rig.SetActive(true);

        var light = scene.CreateNode("Light");
        light.LocalEulerAngles = new Vector3(LightPitch, LightYaw, 0f);
        // Shadows reach about 25 units ahead of the runner: enough for everything the runner meets, and it keeps
        // the shadow pass clear of the far course, which would cost frames when the goal comes into view.
        var sun = light.AddComponent<DirectionalLight>();
        sun.ShadowDistance = 34f;
        // The higher sun falls more squarely on the road; a little less of it keeps the tiles' two tones apart.
        sun.Intensity = 0.74f;

        var goal = GoalBuilder.Build(scene, null, GoalBuilder.DefaultNumbers);
        cameraManager.Goal = goal;
        var levelRoot = scene.CreateNode("LevelRoot");

        var ui = BuildInterface(scene, camera, system, icons ?? InterfaceIcons.Paint());
        ui.Canvas.AddComponent<HudClearance>().Setup(cameraManager, ui.Canvas.GetComponent<Canvas>()!);
        system.canvasTransform = ui.ServiceArea;
        system.soundManager = SoundManager.Of(scene);
        var templates = TemplateLibrary.Of(scene);
        templates.Add(SystemService.FpsViewTemplatePath, FpsViewTemplate.Create());
        configureServices?.Invoke(system);

        var game = scene.CreateNode("Game");
        game.SetActive(false);
        var input = game.AddComponent<InputManager>();
        ui.MainButton.Manager = input;
        var manager = game.AddComponent<Manager>();
        manager.Setup(new ManagerReferences
        {
            CompleteLabel = ui.CompleteLabel,
            CameraManager = cameraManager,
            Goal = goal,
            SystemService = system,
            LevelRoot = levelRoot,
            InputManager = input,
            ScalabilityAdWrapper = ads,
            NoConnectionWindow = noConnection,
            VibrationImage = ui.VibrationImage,
            VibrationIcon = ui.VibrationIcon,
            NoVibrationIcon = ui.NoVibrationIcon,
            LevelText = ui.LevelText,
            LoadingView = ui.LoadingView,
            LevelTableName = levelTableName,
            Pieces = pieces,
        });
        ui.VibrationButton.OnClick += manager.ToggleVibration;
        manager.LevelCompleted += ui.LevelComplete.Show;
        manager.LevelPrepared += ui.LevelComplete.Hide;
        ui.Controls.Attach(manager);
        game.AddComponent<DistantNumbers>().Setup(manager, cameraManager);
        var makerTools = new MakerTools(manager, sky.Quality, system);
        system.debugMenuTemplate ??= DebugMenuTemplate.Create(makerTools);
        templates.Add(DebugMenuTemplate.TemplatePath, system.debugMenuTemplate);
        game.SetActive(true);

        // Last, so that it draws over everything and never acts before the game in a frame.
        var cursor = scene.CreateNode(CursorNodeName);
        cursor.SetActive(false);
        cursor.AddComponent<Play.Ui.Cursor.Cursor>();
        ui.Controls.Hint.CursorOverlay = cursor;
        return new GameSceneHandles(manager, cameraManager, goal, input, system, ui.MainButton, ui.LevelText, ui.CompleteLabel, ui.Controls);
    }

    private sealed record Interface(Node Canvas, MainButton MainButton, UiText LevelText, Node CompleteLabel, Image VibrationImage,
        Button VibrationButton, Sprite VibrationIcon, Sprite NoVibrationIcon, LoadingView LoadingView, Node ServiceArea, LevelComplete LevelComplete,
        PlayControls Controls);

    private static HiddenCommand CreateHiddenCommand(Scene scene, Node parent, string name, string code)
    {
        var node = scene.CreateNode(name, parent);
        node.SetActive(false);
        var command = node.AddComponent<HiddenCommand>();
        command.password = code;
        node.SetActive(true);
        return command;
    }

    /// <summary>Where the level label stands: from the top centre of the reference canvas, reference pixels.</summary>
    private static readonly Vector2 LevelLabelPosition = new(0f, -90f);

    private static readonly Vector2 LevelLabelSize = new(700f, 110f);

    private static Interface BuildInterface(Scene scene, Camera camera, SystemService system, InterfaceIcons icons)
    {
        var canvasNode = scene.CreateNode("Canvas");
        canvasNode.AddComponent<Canvas>();
        canvasNode.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080f, 1920f);
        canvasNode.AddComponent<RectTransform>().Stretch();

        var buttonNode = scene.CreateNode("MainButton", canvasNode);
        buttonNode.AddComponent<RectTransform>().Stretch();
        var mainButton = buttonNode.AddComponent<MainButton>();

        // Everything but the full-screen steering area keeps clear of notches and rounded corners.
        var safeNode = scene.CreateNode("SafeArea", canvasNode);
        safeNode.AddComponent<RectTransform>().Stretch();
        safeNode.AddComponent<SafeArea>();

        var progress = LevelProgress.Build(scene, safeNode, LevelLabelPosition, LevelLabelSize);
        var labelNode = scene.CreateNode("LevelText", safeNode);
        var labelRect = labelNode.AddComponent<RectTransform>();
        labelRect.SetAnchor(new Vector2(0.5f, 1f));
        labelRect.Pivot = new Vector2(0.5f, 1f);
        labelRect.AnchoredPosition = LevelLabelPosition;
        labelRect.SizeDelta = LevelLabelSize;
        var levelText = labelNode.AddComponent<UiText>();
        levelText.FontSize = 84f;
        levelText.OutlineWidth = 5f;

        var vibrationOn = icons.VibrationOn;
        var vibrationOff = icons.VibrationOff;
        var toggleNode = scene.CreateNode("VibrationButton", safeNode);
        var toggleRect = toggleNode.AddComponent<RectTransform>();
        toggleRect.SetAnchor(new Vector2(1f, 1f));
        toggleRect.Pivot = new Vector2(1f, 1f);
        toggleRect.AnchoredPosition = new Vector2(-36f, -70f);
        toggleRect.SizeDelta = new Vector2(150f, 150f);
        var toggleImage = toggleNode.AddComponent<Image>();
        toggleImage.Sprite = vibrationOn;
        toggleImage.Sliced = false;
        var toggleButton = toggleNode.AddComponent<Button>();

        var soundRect = InterfaceParts.Rect(scene, "SoundButton", safeNode, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-36f, -240f), new Vector2(150f, 150f));
        var soundImage = soundRect.Node.AddComponent<Image>();
        soundImage.Sliced = false;
        var soundButton = soundRect.Node.AddComponent<Button>();
        var sound = soundRect.Node.AddComponent<SoundSwitch>();
        sound.Setup(system, soundImage, icons.SoundOn, icons.SoundOff, Manager.BgmName);
        soundButton.OnClick += sound.Toggle;

        var hint = DragHint.Build(scene, safeNode, icons.Hand);
        var caption = FailureCaption.Build(scene, safeNode);
        var puff = FailurePuff.Build(scene);

        var badgeNode = scene.CreateNode("LevelComplete", safeNode);
        var badgeRect = badgeNode.AddComponent<RectTransform>();
        badgeRect.SetAnchor(new Vector2(0.5f, 0.62f));
        badgeRect.Pivot = new Vector2(0.5f, 0f);
        badgeRect.AnchoredPosition = new Vector2(0f, 110f);
        badgeRect.SizeDelta = new Vector2(240f, 240f);
        var badgeImage = badgeNode.AddComponent<Image>();
        badgeImage.Sprite = icons.LevelComplete;
        badgeImage.Sliced = false;
        badgeImage.RaycastTarget = false;
        var levelComplete = badgeNode.AddComponent<LevelComplete>();
        levelComplete.image = badgeImage;

        var completeNode = scene.CreateNode("CompleteLabel", safeNode);
        var completeRect = completeNode.AddComponent<RectTransform>();
        completeRect.SetAnchor(new Vector2(0.5f, 0.62f));
        completeRect.SizeDelta = new Vector2(1000f, 200f);
        var complete = completeNode.AddComponent<UiText>();
        complete.Text = "Complete!";
        complete.FontSize = 150f;
        complete.OutlineWidth = 8f;
        complete.Color = new Color4(1f, 0.86f, 0.3f);
        completeNode.SetActive(false);
        Celebration.Build(scene, completeNode, camera);

        // Over everything but the loading view: the pause panel's shade takes the pointer while it is open.
        var pause = PausePanel.Build(scene, safeNode, sound, out _, icons.Pause);

        var loading = LoadingViewBuilder.Build(scene);

        // The service windows keep clear of notches like the rest of the interface, on a canvas of their own.
        var serviceCanvas = scene.CreateNode("ServiceCanvas");
        serviceCanvas.AddComponent<Canvas>().SortOrder = ServiceCanvasSortOrder;
        serviceCanvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080f, 1920f);
        serviceCanvas.AddComponent<RectTransform>().Stretch();
        var serviceArea = scene.CreateNode("SafeArea", serviceCanvas);
        serviceArea.AddComponent<RectTransform>().Stretch();
        serviceArea.AddComponent<SafeArea>();
        // The ad network is a scene service of the program; without one the gauge takes its slow pace.
        loading.MediationInitialized = () => scene.Services.Get<IAdNetwork>()?.IsInitialized ?? false;

        return new Interface(canvasNode, mainButton, levelText, completeNode, toggleImage, toggleButton, vibrationOn, vibrationOff, loading, serviceArea, levelComplete,
            new PlayControls(progress, caption, puff, hint, sound, pause));
    }
}

/// <summary>The parts of a built game scene that the program, bots and tests reach for.</summary>
public sealed record GameSceneHandles(
    Manager Manager,
    CameraManager CameraManager,
    Goal Goal,
    InputManager InputManager,
    SystemService SystemService,
    MainButton MainButton,
    UiText LevelText,
    Node CompleteLabel,
    PlayControls Controls);
