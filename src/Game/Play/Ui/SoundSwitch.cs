using RunningSum.Engine.Platform;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;
using RunningSum.Game.Services.Sound;
using RunningSum.Game.Services.Systems;

namespace RunningSum.Game.Play.Ui;

/// <summary>
/// The player's sound setting: kept in the saved record's sound flag and applied through the sound
/// manager's master level (silence while off, the authored level while on). The button beside the
/// vibration switch, the pause panel and the M key toggle it.
/// </summary>
public sealed class SoundSwitch : Component
{
    private SystemService? _system;
    private Image? _image;
    private Sprite? _onIcon;
    private Sprite? _offIcon;
    private string? _musicName;
    private float _authoredMaster;
    private bool _authoredRead;
    private Action<InputKey>? _onKey;

    /// <summary>Raised after every change, with the new setting.</summary>
    public event Action<bool>? Changed;

    /// <summary>Whether sound is on.</summary>
    public bool SoundOn => _system?.SoundEnabled ?? true;

    /// <summary>Authors the switch; call before its node wakes.</summary>
    /// <param name="system">Keeps the setting in the saved record.</param>
    /// <param name="image">The button's image, which shows <paramref name="onIcon"/> or <paramref name="offIcon"/>.</param>
    /// <param name="musicName">Music to start again when sound comes back on, if it is not playing.</param>
    public void Setup(SystemService? system, Image? image, Sprite onIcon, Sprite offIcon, string? musicName)
    {
        _system = system;
        _image = image;
        _onIcon = onIcon;
        _offIcon = offIcon;
        _musicName = musicName;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        _onKey = key =>
        {
            if (key == InputKey.M)
                Toggle();
        };
        KeyInput.Of(Scene).KeyPressed += _onKey;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_onKey is not null)
            KeyInput.Of(Scene).KeyPressed -= _onKey;
    }

    /// <summary>On the first frame the saved setting is applied, before the music starts.</summary>
    protected override void Start() => Apply(false);

    /// <summary>Switches sound off when on and on when off, stores it and applies it.</summary>
    public void Toggle()
    {
        var on = !SoundOn;
        _system?.SetEnableSound(on);
        Apply(on);
        Changed?.Invoke(on);
    }

    private void Apply(bool restartMusic)
    {
        var on = SoundOn;
        if (_image is not null)
            _image.Sprite = on ? _onIcon : _offIcon;
        if (SoundManager.Instance is not { } sound)
            return;
        if (!_authoredRead)
        {
            _authoredMaster = sound.MasterVolume;
            _authoredRead = true;
        }
        sound.MasterVolume = on ? _authoredMaster : sound.silenceDb;
        // Music asked for while silent never started; it starts now (the same piece already playing is left alone).
        if (on && restartMusic && !string.IsNullOrEmpty(_musicName))
            sound.PlayBgm(_musicName, 0f, true, 0.5f, 0f, 0f, true);
    }
}
