using System.Numerics;
using Raylib_cs;
using RunningSum.Engine.Ui;

namespace RunningSum.Desktop.Ui;

/// <summary>
/// Reads the mouse (and touches, where the platform reports several) each frame and feeds the scene's
/// event system with presses, moves and releases in window pixels, origin at the bottom left.
/// NOTE: raylib's desktop platform reports the mouse as touch point 0 as well; touches are read only
/// when more than one is down, so a mouse press is not delivered twice.
/// </summary>
internal sealed class PointerInput
{
    private const int MaxTouches = 10;
    private readonly int[] _downIds = new int[MaxTouches];
    private readonly Vector2[] _downPositions = new Vector2[MaxTouches];
    private int _downCount;
    private bool _mouseDown;

    /// <summary>Finds taps too quick for raylib's per-frame button state; null where the platform offers no way.</summary>
    public QuickTapWatcher? QuickTaps { get; set; }

    /// <summary>Factor from raylib's screen coordinates to framebuffer pixels (above 1 on high-DPI screens).</summary>
    public Vector2 PixelScale { get; set; } = Vector2.One;

    /// <summary>Reads the mouse and touch state of this frame and hands the pointer events to <paramref name="events"/>; <paramref name="windowHeight"/> in pixels flips the y axis so the origin is at the bottom left.</summary>
    public void Process(UiEventSystem events, float windowHeight)
    {
        var mouse = ToUi(Raylib.GetMousePosition(), windowHeight);
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) || (down && !_mouseDown))
        {
            events.InjectPointerDown(PointerEventData.MousePointerId, mouse);
            _mouseDown = true;
        }
        else if (_mouseDown && !down)
        {
            events.InjectPointerUp(PointerEventData.MousePointerId, mouse);
            _mouseDown = false;
        }
        else if (_mouseDown)
        {
            events.InjectPointerMove(PointerEventData.MousePointerId, mouse);
        }
        // A press and release inside one frame left raylib's state as it was: deliver the tap whole, where the pointer is.
        if (QuickTaps is not null && QuickTaps.TakeLostTap(down || _mouseDown) && !_mouseDown && Raylib.IsCursorOnScreen())
        {
            events.InjectPointerDown(PointerEventData.MousePointerId, mouse);
            events.InjectPointerUp(PointerEventData.MousePointerId, mouse);
        }

        var touches = Raylib.GetTouchPointCount();
        if (touches <= 1 && _downCount == 0)
            return;
        // Release touches that went away.
        for (var k = _downCount - 1; k >= 0; k--)
        {
            var still = false;
            for (var t = 0; t < touches; t++)
                still |= Raylib.GetTouchPointId(t) == _downIds[k];
            if (still)
                continue;
            events.InjectPointerUp(_downIds[k], _downPositions[k]);
            _downIds[k] = _downIds[_downCount - 1];
            _downPositions[k] = _downPositions[_downCount - 1];
            _downCount--;
        }
        if (touches <= 1)
            return;
        for (var t = 0; t < touches && t < MaxTouches; t++)
        {
            var id = Raylib.GetTouchPointId(t);
            var position = ToUi(Raylib.GetTouchPosition(t), windowHeight);
            var known = -1;
            for (var k = 0; k < _downCount; k++)
            {
                if (_downIds[k] == id)
                    known = k;
            }
            if (known < 0 && _downCount < MaxTouches)
            {
                _downIds[_downCount] = id;
                _downPositions[_downCount] = position;
                _downCount++;
                events.InjectPointerDown(id, position);
            }
            else if (known >= 0)
            {
                _downPositions[known] = position;
                events.InjectPointerMove(id, position);
            }
        }
    }

    private Vector2 ToUi(Vector2 p, float windowHeight) => new(p.X * PixelScale.X, windowHeight - p.Y * PixelScale.Y);
}
