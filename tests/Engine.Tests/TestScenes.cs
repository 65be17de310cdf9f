using RunningSum.Engine.Core;
using RunningSum.Engine.Hosting;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Tests;

/// <summary>Builders shared by the engine tests: headless hosts, recording back ends, probe components, log capture.</summary>
internal static class TestScenes
{
    /// <summary>A headless host whose frames last <paramref name="frameSeconds"/>; binds the log to the test's thread.</summary>
    public static HeadlessHost Host(double frameSeconds = 1.0 / 60.0, IFrameBackend? backend = null)
    {
        Log.BindMainThread();
        return new HeadlessHost(backend: backend) { FrameSeconds = frameSeconds };
    }

    /// <summary>A host whose back end and probes write into one trace.</summary>
    public static (HeadlessHost Host, Trace Trace) TracedHost(double frameSeconds = 1.0 / 60.0)
    {
        var trace = new Trace();
        return (Host(frameSeconds, new RecordingBackend(trace)), trace);
    }

    /// <summary>Adds a probe component on a new root node named <paramref name="name"/>.</summary>
    public static Probe AddProbe(this Scene scene, string name, Trace trace, Node? parent = null)
    {
        var node = scene.CreateNode(name, parent);
        var probe = new Probe(trace, name);
        node.AddComponent(probe);
        return probe;
    }

    /// <summary>A temporary directory deleted when disposed.</summary>
    public static TempDirectory TempDirectory() => new();
}

/// <summary>An ordered record of what happened, as short labels.</summary>
internal sealed class Trace
{
    public List<string> Entries { get; } = new();

    public void Add(string entry) => Entries.Add(entry);

    public void Clear() => Entries.Clear();

    public int Count(string entry)
    {
        var n = 0;
        foreach (var e in Entries)
        {
            if (e == entry)
                n++;
        }
        return n;
    }

    public override string ToString() => string.Join(", ", Entries);
}

/// <summary>A back end that records its input and render phases.</summary>
internal sealed class RecordingBackend : IFrameBackend
{
    private readonly Trace _trace;

    public RecordingBackend(Trace trace) => _trace = trace;

    /// <summary>Runs during the render phase, after the trace entry.</summary>
    public Action? OnRender { get; set; }

    public void ProcessInput(Scene scene) => _trace.Add("input");

    public void Render(Scene scene)
    {
        _trace.Add("render");
        OnRender?.Invoke();
    }
}

/// <summary>A component that records every callback as "{name}.{callback}" and can run a hook in each.</summary>
internal sealed class Probe : Component
{
    private readonly Trace _trace;

    public Probe(Trace trace, string name)
    {
        _trace = trace;
        Name = name;
    }

    public string Name { get; }

    public Action<Probe>? OnAwake { get; set; }
    public Action<Probe>? OnStart { get; set; }
    public Action<Probe>? OnUpdate { get; set; }
    public Action<Probe>? OnFixedUpdate { get; set; }

    /// <summary>When false, the frame and physics-step callbacks are not recorded (only hooks run).</summary>
    public bool RecordSteps { get; set; } = true;

    protected internal override void Awake()
    {
        _trace.Add(Name + ".Awake");
        OnAwake?.Invoke(this);
    }

    protected internal override void OnEnable() => _trace.Add(Name + ".OnEnable");

    protected internal override void OnDisable() => _trace.Add(Name + ".OnDisable");

    protected internal override void Start()
    {
        _trace.Add(Name + ".Start");
        OnStart?.Invoke(this);
    }

    protected internal override void Update()
    {
        if (RecordSteps)
            _trace.Add(Name + ".Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void FixedUpdate()
    {
        if (RecordSteps)
            _trace.Add(Name + ".FixedUpdate");
        OnFixedUpdate?.Invoke(this);
    }

    protected internal override void OnDestroy() => _trace.Add(Name + ".OnDestroy");
}

/// <summary>
/// Collects the log entries of the test that creates it, while alive: it opens a log scope of its own, so
/// tests running in parallel never see each other's entries.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly LogScope _scope;

    public LogCapture()
    {
        _scope = Log.BeginScope();
        Log.MessageReceived += OnMessage;
    }

    public List<(string Text, string StackTrace, LogLevel Level)> Entries { get; } = new();

    public IEnumerable<(string Text, string StackTrace, LogLevel Level)> At(LogLevel level) => Entries.Where(e => e.Level == level);

    public void Dispose()
    {
        Log.MessageReceived -= OnMessage;
        _scope.Dispose();
    }

    private void OnMessage(string text, string stackTrace, LogLevel level) => Entries.Add((text, stackTrace, level));
}

internal sealed class TempDirectory : IDisposable
{
    public TempDirectory() => Path = Directory.CreateTempSubdirectory("runningsum-engine-").FullName;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
