using StackExchange.Redis;
using VrArcade.Net.Client;

namespace VrArcade.Net.Tests;

/// <summary>
/// Two dedicated server processes sharing one directory on a Redis, under an application version (and so a
/// directory scope) of their own, with two rooms of three players on each node, every player streaming its pose
/// and sending calls.
/// </summary>
internal sealed class NodeProcesses : IDisposable
{
    private readonly ServerProcess[] _nodes = new ServerProcess[2];
    private ConnectionMultiplexer _redis;

    public NodeProcesses(string redisAddress, int ttlMs, int clientTimeoutMs)
    {
        RedisAddress = redisAddress;
        var version = $"nodes-{Guid.NewGuid():N}";
        Prefix = $"vrarcade:{Harness.AppId}/{version}:";
        _redis = ConnectionMultiplexer.Connect(redisAddress);
        string[] settings = [$"directory = redis://{redisAddress}", "directory_secret = a secret for the node process tests", $"directory_ttl_ms = {ttlMs}", $"disconnect_timeout_ms = {clientTimeoutMs}"];
        try
        {
            for (var i = 0; i < _nodes.Length; i++)
            {
                _nodes[i] = new ServerProcess(version, settings);
            }
            Ids = _nodes.Select(n => n.NodeId).ToArray();
            Pool = new ClientPool(version, clientTimeoutMs);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string RedisAddress { get; }

    public string Prefix { get; }

    public IReadOnlyList<ServerProcess> Nodes => _nodes;

    public string[] Ids { get; } = [];

    public ClientPool Pool { get; } = null!;

    public List<(string Name, TestClient[] Members)> Rooms { get; } = [];

    public IDatabase Db => _redis.GetDatabase();

    /// <summary>Six players on each node and equal loads seen in the directory, so that each node keeps the rooms made on it.</summary>
    public void FillRooms()
    {
        var players = _nodes.Select(n => Enumerable.Range(0, 6).Select(i => Pool.Connected("127.0.0.1", n.Port, $"p{n.Port}-{i}")).ToArray()).ToArray();
        // A node's entry: address, first port, load, port count.
        Pool.WaitUntil(() => Ids.All(id => ((string?)Db.StringGet(Prefix + "node:" + id))?.Split('\n')[2] == "6"), "loads of 6 and 6 in the directory");
        for (var node = 0; node < 2; node++)
        {
            for (var r = 0; r < 2; r++)
            {
                var members = players[node][(3 * r)..(3 * r + 3)];
                var name = $"room-{node}-{r}";
                Assert.True(members[0].Client.CreateRoom(name, new RoomOptions { MaxPlayers = 8 }));
                Pool.WaitUntil(() => members[0].Client.State == ClientState.InRoom, $"{name} made", onTimeout: () => Describe(members[0]));
                // A node learns of another's new room at its next read of the directory; until then a join there
                // finds no such room and is asked again.
                Pool.WaitUntil(() =>
                {
                    foreach (var member in members[1..])
                    {
                        if (member.Client.State == ClientState.OnMaster)
                        {
                            Assert.True(member.Client.JoinRoom(name));
                        }
                    }
                    return members.All(m => m.Client.State == ClientState.InRoom);
                }, $"everyone in {name}", onTimeout: () => Describe(members.First(m => m.Client.State != ClientState.InRoom)));
                Pool.StreamInRoom(members);
                Rooms.Add((name, members));
            }
        }
        Pool.WaitUntil(() => AllListed(), "every room in the directory");
    }

    /// <summary>What a client and both nodes said, for a wait that timed out.</summary>
    public string Describe(TestClient client) =>
        $"client {client.Number} ({client.Client.State}): {string.Join(" | ", client.Events)}\n{string.Join("\n", client.Log.Lines.Select(l => l.Message))}\n"
        + string.Join("\n", _nodes.Select((n, i) => $"node {i}:\n{n.Output}"));

    /// <summary>Both nodes registered and every room listed by the node holding it, as Redis has it now.</summary>
    public bool AllListed() => Ids.All(id => Db.KeyExists(Prefix + "node:" + id)) && Rooms.All(r => HolderOf(r.Name) is not null);

    /// <summary>The node whose directory entry lists the room, if any.</summary>
    public string? HolderOf(string room) => Ids.FirstOrDefault(id => Db.HashExists(Prefix + "rooms:" + id, room));

    /// <summary>A fresh connection to Redis, so that checks after a restart wait for no reconnect of the test's own.</summary>
    public void Reconnect()
    {
        _redis.Dispose();
        _redis = ConnectionMultiplexer.Connect(RedisAddress);
    }

    public void Dispose()
    {
        Pool?.Dispose();
        foreach (var node in _nodes)
        {
            node?.Dispose();
        }
        _redis.Dispose();
    }
}
