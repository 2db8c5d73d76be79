using System.Diagnostics;
using System.Net;
using VrArcade.Net.Client;
using VrArcade.Net.Server;

namespace VrArcade.Net.Tests;

/// <summary>
/// Room servers on 127.0.0.1 sharing one directory on the test Redis, each polled on the test's thread, under a
/// scope of their own so that runs never see each other's rooms.
/// </summary>
internal sealed class DirectoryNodes : IDisposable
{
    public static readonly byte[] Secret = "a secret for the directory tests"u8.ToArray();

    private readonly List<TestClient> _clients = [];
    private readonly bool[] _killed;
    private StackExchange.Redis.ConnectionMultiplexer? _redis;
    private readonly string _scope = $"tests-{Guid.NewGuid():N}";
    private readonly string _redisAddress;

    /// <param name="redisAddress">HOST:PORT of a Redis of the test's own; the shared test Redis when null.</param>
    /// <param name="sockets">How many sockets node 0 listens on; the others have one.</param>
    public DirectoryNodes(int count, int ttlMs = 1500, string? redisAddress = null, int sockets = 1)
    {
        _redisAddress = redisAddress ?? RedisFactAttribute.Address!;
        TtlMs = ttlMs;
        var scope = _scope;
        Servers = new RoomServer[count];
        Directories = new RedisRoomDirectory[count];
        _killed = new bool[count];
        var settings = new ServerSettings
        {
            AppId = Harness.AppId,
            AppVersion = Harness.AppVersion,
            DisconnectTimeoutMs = 1000,
            LobbyUpdateIntervalMs = 20,
            StatsIntervalSeconds = 0,
            DirectorySecret = Secret,
            DirectoryTtlMs = ttlMs,
        };
        for (var i = 0; i < count; i++)
        {
            var log = new TestLog($"node {i}");
            Directories[i] = RedisRoomDirectory.Connect($"redis://{_redisAddress}", scope, ttlMs, log);
            Servers[i] = new RoomServer(i == 0 ? settings with { Sockets = sockets } : settings, log, Directories[i]);
            Servers[i].Start(IPAddress.Loopback, 0, threaded: false);
        }
        // Every node knows every other before a test begins.
        WaitUntil(() => Array.TrueForAll(Directories, d => d.Snapshot.Nodes.Count == count), "every node registered");
    }

    public int TtlMs { get; }

    public RoomServer[] Servers { get; }

    public RedisRoomDirectory[] Directories { get; }

    public TestClient Connected(int node, string nickname = "")
    {
        var settings = new ClientSettings
        {
            ServerHost = "127.0.0.1",
            ServerPort = Servers[node].Port,
            AppId = Harness.AppId,
            AppVersion = Harness.AppVersion,
            DisconnectTimeoutMs = 1000,
        };
        var client = new TestClient(_clients.Count + 1, settings, nickname);
        _clients.Add(client);
        Assert.True(client.Client.Connect());
        WaitUntil(() => client.Client.State == ClientState.OnMaster, $"client {client.Number} on node {node}");
        return client;
    }

    /// <summary>Waits until every node sees every node's load as given, so that where a new room goes is settled.</summary>
    public void WaitForLoads(params int[] loads)
    {
        WaitUntil(() => Array.TrueForAll(Directories, d => Array.TrueForAll(Servers, s =>
            d.Snapshot.Nodes.Any(n => n.NodeId == s.NodeId && n.Load == loads[Array.IndexOf(Servers, s)]))), $"loads {string.Join(", ", loads)} seen by every node");
    }

    /// <summary>Deletes every key of this run's scope, as a Redis restarted without persistence would have lost them.</summary>
    public void WipeRedis()
    {
        var server = Redis.GetServers()[0];
        Redis.GetDatabase().KeyDelete(server.Keys(pattern: $"vrarcade:{_scope}:*").ToArray());
    }

    /// <summary>The node holding a room name, as Redis has it.</summary>
    public string? StoredName(string room) => Redis.GetDatabase().StringGet($"vrarcade:{_scope}:name:{room}");

    public bool StoredRoom(int node, string room) => Redis.GetDatabase().HashExists($"vrarcade:{_scope}:rooms:{Servers[node].NodeId}", room);

    /// <summary>
    /// The test's own connection, made on first use while the nodes are polled: on a busy machine a connect can take
    /// longer than the second after which the nodes' clients give up on a node that does not answer.
    /// </summary>
    private StackExchange.Redis.ConnectionMultiplexer Redis
    {
        get
        {
            if (_redis is null)
            {
                var connecting = StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(_redisAddress);
                while (!connecting.IsCompleted)
                {
                    PollAll();
                    Thread.Sleep(1);
                }
                _redis = connecting.GetAwaiter().GetResult();
            }
            return _redis;
        }
    }

    /// <summary>Ends a node as a killed process would: no word to the directory, no goodbye to its clients.</summary>
    public void Kill(int node)
    {
        _killed[node] = true;
        Directories[node].Dispose();
        Servers[node].Stop("killed");
    }

    public void PollAll()
    {
        for (var i = 0; i < Servers.Length; i++)
        {
            if (!_killed[i])
            {
                Servers[i].Poll();
            }
        }
        foreach (var client in _clients)
        {
            client.Client.Poll();
        }
    }

    public void WaitUntil(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)((timeout ?? Harness.DefaultWait).TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            PollAll();
            if (condition())
            {
                return;
            }
            if (Stopwatch.GetTimestamp() > deadline)
            {
                Assert.Fail($"timed out waiting for: {what}");
            }
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var client in _clients)
        {
            client.Client.Dispose();
        }
        for (var i = 0; i < Servers.Length; i++)
        {
            if (!_killed[i])
            {
                Servers[i].Stop();
                Directories[i].Dispose();
            }
        }
        _redis?.Dispose();
    }
}
