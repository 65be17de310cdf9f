using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace RunningSum.TestServers;

/// <summary>
/// The collector as a child process (<c>dotnet RunningSum.Collector.dll</c>) on a free port, with its own data
/// folder (a temporary one unless given). Killed on dispose; a temporary data folder is deleted.
/// </summary>
public sealed class CollectorProcess : IAsyncDisposable
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly TempFolder? _ownFolder;
    private readonly StringBuilder _output = new();
    private readonly string[] _extraArgs;
    private Process? _process;

    private readonly bool _memoryCap;

    private CollectorProcess(string? dataDir, string? store, bool memoryCap, string[] extraArgs)
    {
        _memoryCap = memoryCap;
        if (dataDir is null)
        {
            _ownFolder = new TempFolder("rs-collector");
            dataDir = _ownFolder.Path;
        }
        DataDir = dataDir;
        Store = store;
        _extraArgs = extraArgs;
        Port = FreePorts.Next();
    }

    /// <summary>The collector's data folder.</summary>
    public string DataDir { get; }

    /// <summary>The store address given with --store, or null for the embedded SQLite store.</summary>
    public string? Store { get; }

    /// <summary>The port it listens on, on 127.0.0.1.</summary>
    public int Port { get; }

    /// <summary>Base address, e.g. <c>http://127.0.0.1:41234/</c>.</summary>
    public Uri BaseAddress => new($"http://127.0.0.1:{Port}/");

    /// <summary>The embedded store's database file (when <see cref="Store"/> is null).</summary>
    public string SqlitePath => Path.Combine(DataDir, "events.db");

    /// <summary>The process id, or 0 when it is not running.</summary>
    public int ProcessId => _process is { HasExited: false } p ? p.Id : 0;

    /// <summary>The maker key from the collector's settings file.</summary>
    public string MakerKey
        => (string)JsonNode.Parse(File.ReadAllText(Path.Combine(DataDir, "settings.json")))!["makerKey"]!;

    /// <summary>What the collector wrote to its console so far (for failure messages).</summary>
    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    /// <summary>
    /// Starts a collector and waits until it listens. <paramref name="settings"/> are written into its settings
    /// file before the start (e.g. <c>requestsPerSecond</c>); <paramref name="waitHealthy"/> false accepts a 503
    /// health answer (a store that is down); <paramref name="memoryCap"/> caps its heap at 1 GiB (fuzz and soak runs).
    /// </summary>
    public static async Task<CollectorProcess> StartAsync(string? store = null, string? dataDir = null,
        IReadOnlyDictionary<string, object>? settings = null, bool waitHealthy = true, bool memoryCap = false, params string[] extraArgs)
    {
        var collector = new CollectorProcess(dataDir, store, memoryCap, extraArgs);
        if (settings is not null)
            collector.WriteSettings(settings);
        await collector.StartProcessAsync(waitHealthy);
        return collector;
    }

    /// <summary>Starts the collector again on the same port and data folder (after <see cref="Kill"/>).</summary>
    public Task RestartAsync(bool waitHealthy = true) => StartProcessAsync(waitHealthy);

    /// <summary>SIGKILLs the collector and waits for it to end.</summary>
    public void Kill()
    {
        if (_process is null)
            return;
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
        _process = null;
    }

    /// <summary>Runs the collector's program once with <paramref name="args"/> and returns its exit code and output.</summary>
    public static async Task<(int ExitCode, string Output)> RunOnceAsync(params string[] args)
    {
        var info = StartInfo(args);
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, await stdout + await stderr);
    }

    private void WriteSettings(IReadOnlyDictionary<string, object> settings)
    {
        Directory.CreateDirectory(DataDir);
        var path = Path.Combine(DataDir, "settings.json");
        var json = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path))!.AsObject() : new JsonObject();
        foreach (var (key, value) in settings)
            json[key] = JsonValue.Create(value);
        File.WriteAllText(path, json.ToJsonString());
    }

    private async Task StartProcessAsync(bool waitHealthy)
    {
        var args = new List<string> { "--data-dir", DataDir, "--urls", $"http://127.0.0.1:{Port}" };
        if (Store is not null)
            args.AddRange(["--store", Store]);
        args.AddRange(_extraArgs);
        var info = StartInfo(args);
        if (_memoryCap)
            info.Environment["DOTNET_GCHeapHardLimit"] = "0x40000000";
        var process = Process.Start(info) ?? throw new InvalidOperationException("the collector did not start");
        process.OutputDataReceived += (_, e) => Capture(e.Data);
        process.ErrorDataReceived += (_, e) => Capture(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _process = process;

        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60) && !process.HasExited)
        {
            try
            {
                using var health = await Http.GetAsync(new Uri(BaseAddress, "v1/health"));
                if (health.IsSuccessStatusCode || !waitHealthy)
                    return;
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            await Task.Delay(50);
        }
        var exit = process.HasExited ? $"exit code {process.ExitCode}" : "no answer";
        Kill();
        throw new InvalidOperationException($"the collector did not become ready ({exit}): {Output}");
    }

    private static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(CollectorAssembly());
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        return info;
    }

    /// <summary>
    /// RunningSum.Collector.dll next to the tests (a project reference copies it), else the collector project's
    /// own build output for the same configuration.
    /// </summary>
    public static string CollectorAssembly()
    {
        var here = AppContext.BaseDirectory;
        var local = Path.Combine(here, "RunningSum.Collector.dll");
        if (File.Exists(local) && File.Exists(Path.Combine(here, "RunningSum.Collector.runtimeconfig.json")))
            return local;
        var configuration = here.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "RunningSum.sln")))
            {
                var built = Path.Combine(dir.FullName, "src", "Collector", "bin", configuration, "net10.0", "RunningSum.Collector.dll");
                if (File.Exists(built))
                    return built;
            }
        }
        throw new FileNotFoundException("RunningSum.Collector.dll was not found; build src/Collector first");
    }

    private void Capture(string? line)
    {
        if (line is null)
            return;
        lock (_output)
        {
            if (_output.Length > 200_000)
                _output.Remove(0, 100_000);
            _output.AppendLine(line);
        }
    }

    /// <summary>GET /v1/health's status code, or 0 when the collector does not answer.</summary>
    public async Task<int> HealthStatusAsync()
    {
        try
        {
            using var response = await Http.GetAsync(new Uri(BaseAddress, "v1/health"));
            return (int)response.StatusCode;
        }
        catch (HttpRequestException)
        {
            return 0;
        }
    }

    /// <summary>Kills the collector; deletes the data folder when it is a temporary one of its own.</summary>
    public ValueTask DisposeAsync()
    {
        Kill();
        _ownFolder?.Dispose();
        return ValueTask.CompletedTask;
    }
}
