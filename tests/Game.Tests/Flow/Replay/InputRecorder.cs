using System.Numerics;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;
using RunningSum.Game.Play.Autoplay;

namespace RunningSum.Game.Tests.Flow.Replay;

/// <summary>
/// Records a run's frame durations and pointer inputs: those a bot injects, and those a player's pointer
/// raises (taken from the delivered interface events). <see cref="Trace"/> holds the recording.
/// </summary>
/// <remarks>
/// NOTE: a player's inputs reach the interface before the frame's physics steps, a bot's and a replay's
/// after them; a trace recorded by hand in the window therefore replays each drag a few physics steps later.
/// Bot and replayed runs match exactly.
/// </remarks>
public sealed class InputRecorder : Component
{
    private PointerInjector? _injector;
    private UiEventSystem? _events;
    private Action<PointerAction, int, Vector2>? _onInjected;
    private Action<string, Node, PointerEventData>? _onDelivered;

    /// <summary>The recording so far.</summary>
    public InjectedInputTrace Trace { get; } = new();

    /// <summary>Starts recording; <paramref name="injector"/> is the bot's, or null when none plays.</summary>
    public void Setup(PointerInjector? injector, int seed, int startLevelIndex)
    {
        Trace.seed = seed;
        Trace.startLevelIndex = startLevelIndex;
        if (_injector is not null && _onInjected is not null)
            _injector.Injected -= _onInjected;
        _injector = injector;
        _onInjected ??= (action, id, position) => Add(action, id, position);
        if (_injector is not null)
            _injector.Injected += _onInjected;
    }

    protected override void Awake()
    {
        _events = UiEventSystem.Of(Scene);
        _onDelivered = OnDelivered;
        _events.EventDelivered += _onDelivered;
    }

    protected override void Update() => Trace.frameSeconds.Add(Clock.UnscaledDeltaTime);

    protected override void OnDestroy()
    {
        if (_injector is not null && _onInjected is not null)
            _injector.Injected -= _onInjected;
        if (_events is not null && _onDelivered is not null)
            _events.EventDelivered -= _onDelivered;
    }

    private void OnDelivered(string name, Node handler, PointerEventData data)
    {
        if (_injector is { Injecting: true })
            return;
        switch (name)
        {
            case "down": Add(PointerAction.Down, data.PointerId, data.Position); break;
            case "beginDrag" or "drag": Add(PointerAction.Move, data.PointerId, data.Position); break;
            case "up": Add(PointerAction.Up, data.PointerId, data.Position); break;
        }
    }

    private void Add(PointerAction action, int pointerId, Vector2 position) =>
        Trace.events.Add(new TracedPointer
        {
            frame = Clock.FrameCount,
            action = action switch { PointerAction.Down => "down", PointerAction.Up => "up", _ => "move" },
            pointer = pointerId,
            x = position.X,
            y = position.Y,
        });
}
