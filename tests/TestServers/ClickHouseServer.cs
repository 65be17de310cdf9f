/*
 * Runs a private clickhouse-server process for tests and talks to it over HTTP on the loopback
 * address. Ports are chosen when an instance is constructed, then the config files are written
 * into its folder, and only then is the process started and pinged until it answers. That order
 * lets the servers of a cluster name each other's ports before any of them runs. Stopping discards
 * the process but keeps ports, config and data, so a restart resumes on the same state; disposal
 * also removes the folder. Console output gathers in a locked buffer that is used only in the
 * message of a failed start.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Security;
using System.Text;

namespace RunningSum.TestServers;

/// <summary>
/// A real clickhouse-server child process on free ports with its own temporary folder and a config of our
/// own (nothing of the system's server is used or touched). Killed and deleted on dispose.
/// </summary>
public sealed class ClickHouseServer : IAsyncDisposable
{
    /// <summary>
    /// Shared by all instances, so requests carry absolute addresses instead of relying on a base
    /// address. The 30 seconds also limit each query sent through QueryAsync.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly TempFolder _folder = new("rs-clickhouse");
    private readonly StringBuilder _output = new();
    /// <summary>
    /// Null before the first start and after StopAsync; set as soon as a process is launched, even
    /// if it is not answering yet.
    /// </summary>
    private Process? _process;

    private ClickHouseServer()
    {
        // FreePorts never hands out the same number twice in this process, so the three ports
        // differ from each other and from those of other servers here.
        HttpPort = FreePorts.Next();
        TcpPort = FreePorts.Next();
        InterserverPort = FreePorts.Next();
    }

    /// <summary>The HTTP interface's port.</summary>
    public int HttpPort { get; }

    /// <summary>The native protocol's port (what a cluster's shards are named by).</summary>
    public int TcpPort { get; }

    /// <summary>Port between replicas (unused, but must not clash with another server).</summary>
    public int InterserverPort { get; }

    /// <summary>The HTTP base address, e.g. <c>http://127.0.0.1:41234/</c>.</summary>
    public Uri HttpAddress => new($"http://127.0.0.1:{HttpPort}/");

    /// <summary>True while the child process runs.</summary>
    public bool IsRunning => _process is { HasExited: false };

    /// <summary>Starts one server; <paramref name="clusters"/> maps cluster names to shard TCP ports for its config.</summary>
    public static async Task<ClickHouseServer> StartAsync(IReadOnlyDictionary<string, int[]>? clusters = null)
    {
        var server = new ClickHouseServer();
        server.WriteConfig(clusters);
        await server.StartProcessAsync();
        return server;
    }

    /// <summary>Two servers as the two shards of cluster <paramref name="clusterName"/> (each config names both).</summary>
    public static async Task<ClickHouseServer[]> StartClusterAsync(string clusterName = "two_shards")
    {
        var a = new ClickHouseServer();
        var b = new ClickHouseServer();
        // Both port numbers are already fixed by the constructors, so each config can list the two
        // shards although neither server is running.
        var clusters = new Dictionary<string, int[]> { [clusterName] = [a.TcpPort, b.TcpPort] };
        a.WriteConfig(clusters);
        b.WriteConfig(clusters);
        // The servers start in parallel, and the array is returned only once both have answered a
        // ping.
        await Task.WhenAll(a.StartProcessAsync(), b.StartProcessAsync());
        return [a, b];
    }

    /// <summary>A store address for this server, e.g. <c>clickhouse:http://127.0.0.1:41234/events</c>.</summary>
    public string StoreAddress(string database, string? cluster = null)
        => $"clickhouse:{HttpAddress}{database}" + (cluster is null ? "" : "?cluster=" + cluster);

    /// <summary>Runs <paramref name="sql"/> through the HTTP interface and returns the answer's text.</summary>
    public async Task<string> QueryAsync(string sql)
    {
        using var content = new StringContent(sql, Encoding.UTF8);
        // Replaces the header StringContent made, which drops its charset parameter; the body is
        // still UTF-8 bytes.
        content.Headers.ContentType = new MediaTypeHeaderValue("text/plain");
        using var response = await Http.PostAsync(HttpAddress, content);
        // The body is read before the status check because ClickHouse puts its error message
        // there, and the exception quotes it.
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"ClickHouse refused the query ({(int)response.StatusCode}): {text}");
        return text;
    }

    /// <summary>Kills the server (SIGKILL) and waits for it; its data stays for <see cref="RestartAsync"/>.</summary>
    public async Task StopAsync()
    {
        if (_process is null)
            return;
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        // Waiting for the exit matters: a restart reuses the same ports and data folder, and
        // disposal deletes that folder.
        await _process.WaitForExitAsync();
        _process.Dispose();
        // Makes a second stop do nothing, so disposing after an explicit StopAsync works.
        _process = null;
    }

    /// <summary>Starts the server again on the same ports and folder.</summary>
    public Task RestartAsync() => StartProcessAsync();

    /// <summary>
    /// Called once per server, before its first start; a restart reads the same files again. With
    /// null clusters the remote_servers element stays empty.
    /// </summary>
    private void WriteConfig(IReadOnlyDictionary<string, int[]>? clusters)
    {
        var dir = _folder.Path;
        foreach (var sub in new[] { "data", "tmp", "user_files", "log", "format_schemas" })
            Directory.CreateDirectory(Path.Combine(dir, sub));
        var remote = new StringBuilder();
        if (clusters is not null)
        {
            foreach (var (name, ports) in clusters)
            {
                remote.Append('<').Append(name).Append('>');
                // Each port becomes a shard of its own with a single replica, so ports 9001 and
                // 9002 under one name give a cluster of two shards, in array order.
                foreach (var port in ports)
                    remote.Append("<shard><replica><host>127.0.0.1</host><port>").Append(port).Append("</port></replica></shard>");
                remote.Append("</").Append(name).Append('>');
            }
        }
        // The raw string drops the indentation of its closing quotes, so the XML declaration lands
        // at the very start of the file, where XML requires it.
        var config = $"""
            <?xml version="1.0"?>
            <yandex>
                <logger>
                    <level>warning</level>
                    <log>{Xml(dir)}/log/server.log</log>
                    <errorlog>{Xml(dir)}/log/error.log</errorlog>
                    <size>10M</size>
                    <count>1</count>
                    <console>0</console>
                </logger>
                <http_port>{HttpPort}</http_port>
                <tcp_port>{TcpPort}</tcp_port>
                <interserver_http_port>{InterserverPort}</interserver_http_port>
                <interserver_http_host>127.0.0.1</interserver_http_host>
                <listen_host>127.0.0.1</listen_host>
                <max_connections>512</max_connections>
                <keep_alive_timeout>10</keep_alive_timeout>
                <max_concurrent_queries>200</max_concurrent_queries>
                <uncompressed_cache_size>268435456</uncompressed_cache_size>
                <mark_cache_size>268435456</mark_cache_size>
                <path>{Xml(dir)}/data/</path>
                <tmp_path>{Xml(dir)}/tmp/</tmp_path>
                <user_files_path>{Xml(dir)}/user_files/</user_files_path>
                <format_schema_path>{Xml(dir)}/format_schemas/</format_schema_path>
                <users_config>{Xml(dir)}/users.xml</users_config>
                <default_profile>default</default_profile>
                <default_database>default</default_database>
                <timezone>UTC</timezone>
                <remote_servers>{remote}</remote_servers>
            </yandex>
            """;
        // Holds nothing specific to an instance, hence a constant. Zeros in the quota mean that
        // usage is counted but not limited.
        const string users = """
            <?xml version="1.0"?>
            <yandex>
                <profiles>
                    <default>
                        <max_memory_usage>4000000000</max_memory_usage>
                        <load_balancing>random</load_balancing>
                    </default>
                </profiles>
                <users>
                    <default>
                        <password></password>
                        <networks><ip>127.0.0.1</ip><ip>::1</ip></networks>
                        <profile>default</profile>
                        <quota>default</quota>
                    </default>
                </users>
                <quotas>
                    <default>
                        <interval>
                            <duration>3600</duration>
                            <queries>0</queries>
                            <errors>0</errors>
                            <result_rows>0</result_rows>
                            <read_rows>0</read_rows>
                            <execution_time>0</execution_time>
                        </interval>
                    </default>
                </quotas>
            </yandex>
            """;
        File.WriteAllText(Path.Combine(dir, "config.xml"), config);
        File.WriteAllText(Path.Combine(dir, "users.xml"), users);
    }

    /// <summary>
    /// Keeps the XML well formed when the folder's path contains a character such as an ampersand.
    /// </summary>
    private static string Xml(string text) => SecurityElement.Escape(text);

    /// <summary>
    /// Serves first starts and restarts, and returns only once the server answers. It replaces
    /// _process, so an earlier process must have been stopped first.
    /// </summary>
    private async Task StartProcessAsync()
    {
        var program = Requirements.RequireTool(Requirements.ClickHouseServer);
        var info = new ProcessStartInfo(program)
        {
            WorkingDirectory = _folder.Path,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("--config-file=" + Path.Combine(_folder.Path, "config.xml"));
        var process = Process.Start(info) ?? throw new InvalidOperationException("clickhouse-server did not start");
        process.OutputDataReceived += (_, e) => Capture(e.Data);
        process.ErrorDataReceived += (_, e) => Capture(e.Data);
        // Both redirected streams must be drained continuously, or the child would block once a
        // pipe fills up. The handlers are attached beforehand so that no line is missed.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Stored before the wait so that StopAsync can find and kill the process if it never
        // becomes ready.
        _process = process;

        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            // A server that dies early, for example over a bad config, fails at once instead of
            // using up the 60 seconds.
            if (process.HasExited)
                break;
            try
            {
                // Until the port is open the connection is refused, which raises the
                // HttpRequestException swallowed below and leads to another try after 100 ms.
                using var ping = await Http.GetAsync(new Uri(HttpAddress, "ping"));
                if (ping.IsSuccessStatusCode)
                    return;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100);
        }
        // The config turns console logging off, so the reason for a failure is often only in this
        // log. It may not exist if the server ended before opening it.
        var errors = File.Exists(Path.Combine(_folder.Path, "log", "error.log"))
            ? File.ReadAllText(Path.Combine(_folder.Path, "log", "error.log"))
            : "";
        // Also waits for the redirected streams to end, so Output() in the message below is
        // complete.
        await StopAsync();
        throw new InvalidOperationException($"clickhouse-server did not answer on port {HttpPort}: {Output()} {errors}");
    }

    private void Capture(string? line)
    {
        // Null marks the end of a stream, not an empty line.
        if (line is null)
            return;
        // The two streams raise their events on pool threads, possibly at the same moment, and
        // StringBuilder is not thread-safe.
        lock (_output)
        {
            // Keeps the earliest output and drops the rest. The length is tested before appending,
            // so the last line kept may run past 20,000 characters. Restarts do not clear the
            // buffer.
            if (_output.Length < 20_000)
                _output.AppendLine(line);
        }
    }

    private string Output()
    {
        lock (_output)
            return _output.ToString();
    }

    /// <summary>Kills the server and deletes its folder.</summary>
    public async ValueTask DisposeAsync()
    {
        // The process goes first, since it keeps files open in the folder deleted next.
        await StopAsync();
        _folder.Dispose();
    }
}
