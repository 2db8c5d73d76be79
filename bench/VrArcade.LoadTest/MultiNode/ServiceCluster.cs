/*
 * Brings up Redis first, since the settings shared by the nodes name it as their directory, then
 * the nodes one after another. MultiNodeRun addresses a node by its index for its port, process
 * and metrics, and asks Fault while the bots are connecting. Dispose takes the nodes down before
 * the Redis they use and deletes the temporary directory last.
 */
using System.Globalization;
using System.Security.Cryptography;

namespace VrArcade.LoadTest.MultiNode;

/// <summary>
/// A throwaway Redis on a loopback port and N built dedicated servers sharing it as their room directory, each with
/// its metrics endpoint on; all of it goes on dispose.
/// </summary>
internal sealed class ServiceCluster : IDisposable
{
    public const string AppId = "vrarcade-load";
    public const string AppVersion = "1";
    /// <summary>
    /// Counts for Redis and for each try at a node separately, so a whole cluster may take longer.
    /// </summary>
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);
    /// <summary>
    /// The short timeout keeps a node that hangs from holding up the figures; it surfaces as the
    /// TaskCanceledException that Metric catches.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(5) };
    private readonly string _directory;
    private readonly ChildProcess _redis;
    /// <summary>
    /// The position in this list is the node index that the public methods take.
    /// </summary>
    private readonly List<(ChildProcess Process, int Port, int MetricsPort)> _nodes = [];

    private ServiceCluster(string directory, ChildProcess redis)
    {
        _directory = directory;
        _redis = redis;
    }

    public int Count => _nodes.Count;

    public int Port(int node) => _nodes[node].Port;

    public ChildProcess Process(int node) => _nodes[node].Process;

    /// <exception cref="IOException">Redis or a node did not start.</exception>
    public static ServiceCluster Start(MultiNodeOptions options, int bots)
    {
        // Holds the nodes' settings file and serves as Redis's working directory.
        var directory = Directory.CreateTempSubdirectory("vrarcade-load-");
        var redisPort = FreePorts.Tcp();
        ChildProcess redis;
        try
        {
            // Snapshots and the append-only file are both off, and without daemonizing Redis stays
            // the child process that Dispose ends.
            redis = ChildProcess.Start("redis", options.RedisProgram,
                ["--bind", "127.0.0.1", "--port", redisPort.ToString(CultureInfo.InvariantCulture), "--save", "", "--appendonly", "no", "--daemonize", "no", "--dir", directory.FullName],
                "Ready to accept connections", StartTimeout);
        }
        catch
        {
            // No cluster owns the directory yet, so it is removed here; after this step Dispose
            // does it.
            directory.Delete(recursive: true);
            throw;
        }
        var cluster = new ServiceCluster(directory.FullName, redis);
        try
        {
            var settingsPath = Path.Combine(directory.FullName, "node.settings");
            // Created empty and narrowed to this user before the real text goes in, so that on
            // Unix the secret is not written to a file others can read.
            File.WriteAllText(settingsPath, "");
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(settingsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            // The limits grow with the bots: 5000 of them give max_clients 10100 and max_rooms
            // 2500.
            File.WriteAllText(settingsPath, NodeSettings(options, bots, redisPort));
            for (var i = 0; i < options.Nodes; i++)
            {
                // Added as soon as it runs, so that when a later node fails, Dispose takes this
                // one down too.
                cluster._nodes.Add(StartNode(options, settingsPath, i));
            }
        }
        catch
        {
            cluster.Dispose();
            throw;
        }
        return cluster;
    }

    /// <summary>A node on free ports; tried again on others when another program took them in the meantime.</summary>
    private static (ChildProcess Process, int Port, int MetricsPort) StartNode(MultiNodeOptions options, string settingsPath, int index)
    {
        // Three tries at most: the filter lets the third IOException through to the caller. Each
        // try picks both ports anew.
        for (var attempt = 1; ; attempt++)
        {
            // One port per socket, and consecutive, because clients are told just the first port
            // and the count.
            var port = FreePorts.Udp(options.Sockets);
            var metricsPort = FreePorts.Tcp();
            try
            {
                var node = ChildProcess.Start($"node {index}", options.ServerProgram,
                    ["--settings", settingsPath, "--port", port.ToString(CultureInfo.InvariantCulture), "--metrics-port", metricsPort.ToString(CultureInfo.InvariantCulture)],
                    "listening on UDP port", StartTimeout);
                return (node, port, metricsPort);
            }
            catch (IOException) when (attempt < 3)
            {
            }
        }
    }

    /// <summary>A sample of a node's metrics endpoint (a metric without labels); NaN when it does not answer.</summary>
    public double Metric(int node, string name)
    {
        try
        {
            var text = Http.GetStringAsync($"http://127.0.0.1:{_nodes[node].MetricsPort}/metrics").GetAwaiter().GetResult();
            foreach (var line in text.Split('\n'))
            {
                // The space must follow the name directly, so "vrarcade_rooms 12" matches, while a
                // longer name with the same beginning or a line with labels does not.
                if (line.StartsWith(name, StringComparison.Ordinal) && line.Length > name.Length && line[name.Length] == ' ')
                {
                    return double.Parse(line.AsSpan(line.IndexOf(' ') + 1), NumberStyles.Float, CultureInfo.InvariantCulture);
                }
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or FormatException)
        {
        }
        // Also reached when the endpoint answers without the metric.
        return double.NaN;
    }

    public string? Fault()
    {
        // Nodes come first: when Redis is gone as well, the node's last error line is reported.
        foreach (var (process, _, _) in _nodes)
        {
            if (process.HasExited)
            {
                return $"{process.Name} exited: {process.LastErrorLine}";
            }
        }
        return _redis.HasExited ? "redis exited" : null;
    }

    public void Dispose()
    {
        // Also runs on a half-started cluster, where the list holds just the nodes that came up.
        foreach (var (process, _, _) in _nodes)
        {
            process.Dispose();
        }
        _redis.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    /// <summary>The server's own limits but for the player and room counts the run needs; a new secret each run, in a file only this user reads.</summary>
    private static string NodeSettings(MultiNodeOptions options, int bots, int redisPort) => string.Create(CultureInfo.InvariantCulture, $"""
        app_id = {AppId}
        app_version = {AppVersion}
        sockets = {options.Sockets}
        max_clients = {Math.Max(4000, 2 * bots + 100)}
        max_rooms = {Math.Max(1000, bots / 2)}
        max_players_per_room = 255
        stats_interval_s = 0
        directory = redis://127.0.0.1:{redisPort}
        public_address = 127.0.0.1
        directory_secret = {Convert.ToHexString(RandomNumberGenerator.GetBytes(24))}
        """);
}
