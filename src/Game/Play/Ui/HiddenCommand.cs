using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;
using RunningSum.Game.Services.Systems;
using RunningSum.Game.UiKit;

namespace RunningSum.Game.Play.Ui;

/// <summary>
/// A tap code on a 3 × 3 keypad laid over the screen: each new press becomes the digit of the ninth it
/// falls in ("1" to "3" along the bottom third, "7" to "9" along the top), and when the latest presses
/// spell <see cref="password"/> the action fires. It watches every pointer update as an extra hit-tester
/// of the interface's event system that never reports a hit, so buttons and drags below get their
/// events unchanged.
/// </summary>
public sealed class HiddenCommand : Component, IHitTester, IHiddenCommand
{
    /// <summary>The code of an empty setting: nine spaces, which no press can produce.</summary>
    public const string UnmatchableCode = "         ";

    /// <summary>Camera reported to the input system; the scene's first camera when null.</summary>
    public Camera? camera;

    /// <summary>The code, digits "1" to "9"; set in the scene before the component wakes.</summary>
    public string? password;

    private Action? _onMatch;
    private string _word = UnmatchableCode;
    private bool _down;

    /// <summary>What to do when the code has been entered; assigning replaces the previous action.</summary>
    public Action? onMatch
    {
        get => _onMatch;
        set => _onMatch = value;
    }

    /// <summary>The most recent presses, as many characters as the code has (spaces before the first presses).</summary>
    public string word => _word;

    /// <summary>The pointer was pressed at the last pointer update.</summary>
    public bool down => _down;

    /// <summary>The camera the command reports: <see cref="camera"/>, or the scene's first camera.</summary>
    public Camera? EventCamera
    {
        get
        {
            if (camera is not null)
                return camera;
            var cameras = new List<Camera>();
            Scene.FindComponents(cameras);
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(password))
            password = UnmatchableCode;
        _word = new string(' ', password.Length);
    }

    protected override void OnEnable() => UiEventSystem.Of(Scene).AddHitTester(this);

    protected override void OnDisable() => UiEventSystem.Of(Scene).RemoveHitTester(this);

    /// <inheritdoc />
    public Node? HitTest(PointerEventData pointer)
    {
        OnPointerUpdate(pointer.Position.X, pointer.Position.Y, pointer.IsPressed, Scene.Screen.Width, Scene.Screen.Height);
        return null;
    }

    /// <summary>
    /// One pointer update: position in screen pixels from the bottom left, whether the pointer is down,
    /// and the screen's size. A press held over several updates counts once.
    /// </summary>
    public void OnPointerUpdate(float x, float y, bool pressed, int screenWidth, int screenHeight)
    {
        // NOTE: a held pointer stays down for as long as it is pressed, drag or not: the toolkit ends a
        // press's click eligibility when a drag begins, and counting that as a release would type the
        // ninth again on every other update of a steering drag.
        if (_down)
        {
            _down = pressed;
            return;
        }
        if (!pressed)
            return;
        _down = true;
        if (screenWidth <= 0 || screenHeight <= 0 || !float.IsFinite(x) || !float.IsFinite(y))
            return;
        var column = (int)MathF.Floor(x * 3f / screenWidth);
        var row = (int)MathF.Floor(y * 3f / screenHeight);
        if (column is < 0 or > 2 || row is < 0 or > 2)
            return;
        var digit = (char)('1' + column + 3 * row);
        if (_word.Length == 0)
            return;
        _word = string.Concat(_word.AsSpan(1), new ReadOnlySpan<char>(in digit));
        if (_onMatch is not null && _word == password)
            _onMatch();
    }
}
