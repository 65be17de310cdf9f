using System.Numerics;
using RunningSum.Engine.Platform;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Game.Play.Ui;

/// <summary>
/// Pause: Escape, P, the pause button or a suspend notice (the window lost focus or was minimised) open a panel (Resume, Sound, Vibration) over a dimmed screen and
/// stop game time in the panel's own name (see the clock's time stop), so a consent dialog or an ad that
/// also stops time composes with it: time runs again only when every holder has released. The dimmed
/// backdrop takes the pointer, so no drag steers the frozen runner.
/// </summary>
public sealed class PausePanel : Component
{
    private Node? _panel;
    private UiText? _soundLabel;
    private UiText? _vibrationLabel;
    private SoundSwitch? _sound;
    private ILevelFlowView? _flow;
    private Action<InputKey>? _onKey;
    private Action<bool>? _onSuspend;

    /// <summary>True while the panel is open.</summary>
    public bool IsOpen => _panel is { ActiveSelf: true };

    /// <summary>Builds the pause button (top left) and the panel (hidden) under <paramref name="canvas"/>.</summary>
    public static PausePanel Build(Scene scene, Node canvas, SoundSwitch sound, out Button pauseButton, Sprite? pauseSprite = null)
    {
        var buttonRect = InterfaceParts.Rect(scene, "PauseButton", canvas, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(36f, -70f), new Vector2(150f, 150f));
        var buttonImage = buttonRect.Node.AddComponent<Image>();
        buttonImage.Sprite = pauseSprite ?? PauseIcon.Create();
        buttonImage.Sliced = false;
        pauseButton = buttonRect.Node.AddComponent<Button>();

        var holder = scene.CreateNode("PausePanel", canvas);
        holder.AddComponent<RectTransform>().Stretch();
        var pause = holder.AddComponent<PausePanel>();

        var shade = scene.CreateNode("Shade", holder);
        shade.AddComponent<RectTransform>().Stretch();
        // A plain image without sprite is a filled rectangle; it catches every pointer while the panel is open.
        shade.AddComponent<Image>().Color = new Color4(0.04f, 0.06f, 0.14f, 0.55f);

        var card = InterfaceParts.Panel(scene, "Card", shade, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 820f), new Color4(1f, 1f, 1f, 0.97f), blocks: true);
        var titleRect = InterfaceParts.Rect(scene, "Title", card.Node, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(700f, 130f));
        var title = titleRect.Node.AddComponent<UiText>();
        title.Text = "Paused";
        title.FontSize = 110f;
        title.Color = InterfaceParts.Ink;

        var resume = InterfaceParts.TextButton(scene, "Resume", card.Node, new Vector2(0f, 90f), new Vector2(560f, 140f), "Resume", new Color4(0.2f, 0.72f, 0.36f));
        var soundButton = InterfaceParts.TextButton(scene, "Sound", card.Node, new Vector2(0f, -80f), new Vector2(560f, 130f), "Sound: on", new Color4(0.24f, 0.48f, 0.92f));
        var vibration = InterfaceParts.TextButton(scene, "Vibration", card.Node, new Vector2(0f, -240f), new Vector2(560f, 130f), "Vibration: on", new Color4(0.24f, 0.48f, 0.92f));

        pause._panel = shade;
        pause._soundLabel = soundButton.Label;
        pause._vibrationLabel = vibration.Label;
        pause._sound = sound;
        resume.Button.OnClick += pause.Close;
        soundButton.Button.OnClick += sound.Toggle;
        vibration.Button.OnClick += pause.ToggleVibration;
        sound.Changed += _ => pause.RefreshLabels();
        pauseButton.OnClick += pause.Open;
        shade.SetActive(false);
        return pause;
    }

    /// <summary>The level flow whose vibration switch the panel's Vibration button uses.</summary>
    public ILevelFlowView? Flow
    {
        get => _flow;
        set => _flow = value;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        _onKey = key =>
        {
            if (key is InputKey.Escape or InputKey.P)
                Toggle();
        };
        KeyInput.Of(Scene).KeyPressed += _onKey;
        // Losing the window's focus or being minimised pauses like the key; coming back leaves the panel
        // open, so play goes on only when the player says so.
        _onSuspend = suspended =>
        {
            if (suspended)
                Open();
        };
        Scene.Lifecycle.SuspendChanged += _onSuspend;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_onKey is not null)
            KeyInput.Of(Scene).KeyPressed -= _onKey;
        if (_onSuspend is not null)
            Scene.Lifecycle.SuspendChanged -= _onSuspend;
        // A destroyed panel must not keep the game frozen.
        Clock.ReleaseTime(this);
    }

    /// <summary>Opens the panel and stops game time; nothing when it is open.</summary>
    public void Open()
    {
        if (_panel is null || IsOpen)
            return;
        RefreshLabels();
        _panel.SetActive(true);
        Clock.StopTime(this);
    }

    /// <summary>Closes the panel and releases the panel's stop of game time; nothing when it is closed.</summary>
    public void Close()
    {
        if (_panel is null || !IsOpen)
            return;
        _panel.SetActive(false);
        Clock.ReleaseTime(this);
    }

    /// <summary>Closes an open panel, opens a closed one.</summary>
    public void Toggle()
    {
        if (IsOpen)
            Close();
        else
            Open();
    }

    private void ToggleVibration()
    {
        _flow?.ToggleVibration();
        RefreshLabels();
    }

    private void RefreshLabels()
    {
        if (_soundLabel is not null)
            _soundLabel.Text = _sound is { SoundOn: false } ? "Sound: off" : "Sound: on";
        if (_vibrationLabel is not null)
            _vibrationLabel.Text = _flow is { VibrationEnabled: false } ? "Vibration: off" : "Vibration: on";
    }
}
