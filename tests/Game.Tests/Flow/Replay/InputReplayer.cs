using System.Numerics;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Autoplay;

namespace RunningSum.Game.Tests.Flow.Replay;

/// <summary>Plays a recorded trace's pointer inputs back, each in the frame it was recorded in.</summary>
public sealed class InputReplayer : Component
{
    private InjectedInputTrace? _trace;
    private PointerInjector? _injector;
    private int _next;

    /// <summary>True once every recorded input has been injected.</summary>
    public bool Finished => _trace is null || _next >= _trace.events.Count;

    /// <summary>Binds the trace to play and the injector to play it through.</summary>
    public void Setup(InjectedInputTrace trace, PointerInjector injector)
    {
        _trace = trace;
        _injector = injector;
    }

    protected override void Update()
    {
        if (_trace is null || _injector is null)
            return;
        var frame = Clock.FrameCount;
        var events = _trace.events;
        while (_next < events.Count && events[_next].frame <= frame)
        {
            var e = events[_next++];
            var action = e.action switch
            {
                "down" => PointerAction.Down,
                "up" => PointerAction.Up,
                "move" => PointerAction.Move,
                _ => (PointerAction?)null,
            };
            if (action is null)
            {
                Log.Warning("Input trace: unknown action '" + e.action + "' at frame " + e.frame + " skipped");
                continue;
            }
            _injector.Inject(action.Value, e.pointer, new Vector2(e.x, e.y));
        }
    }
}
