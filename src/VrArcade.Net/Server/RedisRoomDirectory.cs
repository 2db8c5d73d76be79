using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using StackExchange.Redis;

namespace VrArcade.Net.Server;

/// <summary>
/// The room directory on Redis. Keys: node:ID (address, first port, load, port count; expires unless renewed), nodes (the set of
/// node ids), rooms:ID (a hash of the node's rooms; expires with the node), name:ROOM (the node holding the name;
/// set by a script only when free, expires unless its holder renews it). A change is published on the changes
/// channel, and every node re-reads the directory when told or, at the latest, twice a second.
/// </summary>
public sealed class RedisRoomDirectory : IRoomDirectory
{
    // Claims a free name or renews one held already; a name another node holds is left to it. So a renewal also
    // claims again what a restarted Redis lost, and a node handed a create claims the name made for it.
    private const string ClaimOrRenew =
        "local v = redis.call('get', KEYS[1]) if v == ARGV[1] then return redis.call('pexpire', KEYS[1], ARGV[2]) end " +
        "if not v then redis.call('set', KEYS[1], ARGV[1], 'PX', ARGV[2]) return 1 end return 0";
    private const string DeleteIfHeld = "if redis.call('get', KEYS[1]) == ARGV[1] then return redis.call('del', KEYS[1]) end return 0";

    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly IServiceLog _log;
    private readonly string _prefix;
    private readonly RedisChannel _changes;
    private readonly int _ttlMs;
    private readonly ConcurrentQueue<(string Name, byte[]? Entry)> _writes = new();
    private readonly Dictionary<string, byte[]> _held = new(StringComparer.Ordinal);
    private readonly AutoResetEvent _wake = new(false);
    private readonly LogLimiter _errorLog = new(5);
    private Thread? _thread;
    private volatile bool _running;
    private volatile bool _refreshDue = true;
    private volatile int _load;
    private volatile bool _loadChanged;
    private volatile DirectorySnapshot _snapshot = DirectorySnapshot.Empty;
    private string _address = "";
    private int _port;
    private int _portCount = 1;

    private RedisRoomDirectory(ConnectionMultiplexer redis, string scope, int ttlMs, IServiceLog log)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        _log = log;
        _prefix = $"vrarcade:{scope}:";
        _changes = RedisChannel.Literal(_prefix + "changes");
        _ttlMs = ttlMs;
        NodeId = Guid.NewGuid().ToString("N");
    }

    public string NodeId { get; }

    public DirectorySnapshot Snapshot => _snapshot;

    /// <summary>Connects to <c>redis://HOST:PORT</c>; <paramref name="scope"/> keeps apart the directories of different games or versions on one Redis.</summary>
    /// <exception cref="FormatException">Not a redis:// address.</exception>
    /// <exception cref="IOException">Redis does not answer.</exception>
    public static RedisRoomDirectory Connect(string url, string scope, int ttlMs, IServiceLog log)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != "redis" || uri.Port <= 0 || uri.AbsolutePath is not ("" or "/")
            || uri.UserInfo.Length > 0 || uri.Query.Length > 0)
        {
            throw new FormatException($"the directory must be given as redis://HOST:PORT, not {LogText.Escape(url)}");
        }
        var options = new ConfigurationOptions
        {
            EndPoints = { { uri.Host, uri.Port } },
            AbortOnConnectFail = false,
            ConnectTimeout = 2000,
            SyncTimeout = 1000,
            AsyncTimeout = 1000,
            ClientName = "vrarcade-room-server",

            // A command while disconnected fails at once rather than waiting in a queue: what it was for is
            // written again whole at the next renewal, and the claims answer players who wait.
            BacklogPolicy = BacklogPolicy.FailFast,
        };
        var redis = ConnectionMultiplexer.Connect(options);
        if (!redis.IsConnected)
        {
            redis.Dispose();
            throw new IOException($"the directory at {uri.Host}:{uri.Port} does not answer");
        }
        return new RedisRoomDirectory(redis, scope, ttlMs, log);
    }

    public void Start(string publicAddress, int port, int portCount)
    {
        _address = publicAddress;
        _port = port;
        _portCount = portCount;
        _redis.GetSubscriber().Subscribe(_changes, (_, _) =>
        {
            _refreshDue = true;
            _wake.Set();
        });
        _running = true;
        _thread = new Thread(Run) { IsBackground = true, Name = "room directory" };
        _thread.Start();
    }

    public void SetLoad(int load)
    {
        if (load != _load)
        {
            // New rooms go by load, so a change is told at once rather than at the next renewal.
            _load = load;
            _loadChanged = true;
            _wake.Set();
        }
    }

    public Task<NameClaim> ClaimNameAsync(string name, string nodeId)
    {
        if (!_redis.IsConnected)
        {
            LogError($"cannot claim room name {name}: the directory is not connected");
            return Task.FromResult(NameClaim.Unavailable);
        }
        return Claim(name, nodeId);
    }

    private async Task<NameClaim> Claim(string name, string nodeId)
    {
        try
        {
            var result = await _db.ScriptEvaluateAsync(ClaimOrRenew, [NameKey(name)], [nodeId, _ttlMs]).ConfigureAwait(false);
            return (int)result == 1 ? NameClaim.Claimed : NameClaim.Taken;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            LogError($"cannot claim room name {name}: {e.Message}");
            return NameClaim.Unavailable;
        }
    }

    public void Publish(DirectoryRoom room)
    {
        _writes.Enqueue((room.Name, room.Encode()));
        _wake.Set();
    }

    public void Remove(string name)
    {
        _writes.Enqueue((name, null));
        _wake.Set();
    }

    public void Leave()
    {
        if (!Halt())
        {
            return;
        }
        try
        {
            ApplyWrites();
            foreach (var name in _held.Keys)
            {
                _db.ScriptEvaluate(DeleteIfHeld, [NameKey(name)], [NodeId]);
            }
            _db.KeyDelete([NodeKey(NodeId), RoomsKey(NodeId)]);
            _db.SetRemove(_prefix + "nodes", NodeId);
            _db.Publish(_changes, NodeId);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            LogError($"cannot leave the directory: {e.Message}");
        }
    }

    /// <summary>Stops without a word to the directory, as a killed process would: what this node held expires there.</summary>
    public void Dispose()
    {
        Halt();
        _redis.Dispose();
        _wake.Dispose();
    }

    private bool Halt()
    {
        if (!_running)
        {
            return false;
        }
        _running = false;
        _wake.Set();
        _thread?.Join(3000);
        return true;
    }

    private void Run()
    {
        var renewEvery = Stopwatch.Frequency * _ttlMs / 3000;
        var refreshEvery = Stopwatch.Frequency / 2;
        long lastRenew = 0, lastRefresh = 0;
        while (_running)
        {
            try
            {
                var now = Stopwatch.GetTimestamp();
                var changed = ApplyWrites() | _loadChanged;
                if (changed || now - lastRenew >= renewEvery)
                {
                    _loadChanged = false;
                    Renew();
                    lastRenew = now;
                }
                if (changed)
                {
                    _db.Publish(_changes, NodeId, CommandFlags.FireAndForget);
                }
                if (_refreshDue || now - lastRefresh >= refreshEvery)
                {
                    _refreshDue = false;
                    _snapshot = Read();
                    lastRefresh = now;
                }
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                LogError($"the directory does not answer: {e.Message}");
            }
            _wake.WaitOne(100);
        }
    }

    private bool ApplyWrites()
    {
        var wrote = false;
        while (_writes.TryDequeue(out var write))
        {
            wrote = true;
            if (write.Entry is { } entry)
            {
                _held[write.Name] = entry;
                _db.HashSet(RoomsKey(NodeId), write.Name, entry);
            }
            else if (_held.Remove(write.Name))
            {
                _db.HashDelete(RoomsKey(NodeId), write.Name);
                _db.ScriptEvaluate(DeleteIfHeld, [NameKey(write.Name)], [NodeId]);
            }
        }
        return wrote;
    }

    private void Renew()
    {
        var ttl = TimeSpan.FromMilliseconds(_ttlMs);
        var value = string.Create(CultureInfo.InvariantCulture, $"{_address}\n{_port}\n{_load}\n{_portCount}");
        _db.StringSet(NodeKey(NodeId), value, ttl);
        _db.SetAdd(_prefix + "nodes", NodeId);

        // Written whole each time, in one transaction, so that the directory matches this node's rooms again after
        // Redis lost its data (restarted) or missed a change (a removal that failed while it was away).
        var rewrite = _db.CreateTransaction();
        _ = rewrite.KeyDeleteAsync(RoomsKey(NodeId));
        if (_held.Count > 0)
        {
            var entries = new HashEntry[_held.Count];
            var i = 0;
            foreach (var (name, entry) in _held)
            {
                entries[i++] = new HashEntry(name, entry);
            }
            _ = rewrite.HashSetAsync(RoomsKey(NodeId), entries);
            _ = rewrite.KeyExpireAsync(RoomsKey(NodeId), ttl);
        }
        rewrite.Execute();
        foreach (var name in _held.Keys)
        {
            _db.ScriptEvaluate(ClaimOrRenew, [NameKey(name)], [NodeId, _ttlMs]);
        }
    }

    private DirectorySnapshot Read()
    {
        var rooms = new Dictionary<string, DirectoryRoom>(StringComparer.Ordinal);
        var nodes = new List<DirectoryNode>();
        foreach (var member in _db.SetMembers(_prefix + "nodes"))
        {
            var id = member.ToString();
            var value = _db.StringGet(NodeKey(id));
            if (value.IsNull)
            {
                // Its registration expired: the node is gone, and so are its rooms.
                _db.SetRemove(_prefix + "nodes", id, CommandFlags.FireAndForget);
                continue;
            }
            // Address, first port, load, and how many ports follow (absent: one).
            var parts = value.ToString().Split('\n');
            var portCount = 1;
            if (parts.Length is not (3 or 4) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var port)
                || !int.TryParse(parts[2], CultureInfo.InvariantCulture, out var load)
                || (parts.Length == 4 && (!int.TryParse(parts[3], CultureInfo.InvariantCulture, out portCount) || portCount < 1 || port + portCount - 1 > 65535)))
            {
                continue;
            }
            nodes.Add(new DirectoryNode(id, parts[0], port, load, portCount));
            if (id == NodeId)
            {
                continue;
            }
            foreach (var entry in _db.HashGetAll(RoomsKey(id)))
            {
                try
                {
                    var room = DirectoryRoom.Decode((byte[])entry.Value!, id);
                    rooms[room.Name] = room;
                }
                catch (Protocol.WireFormatException)
                {
                    LogError($"skipped a malformed room entry of node {id}");
                }
            }
        }
        return new DirectorySnapshot(rooms, nodes);
    }

    private void LogError(string message)
    {
        lock (_errorLog)
        {
            if (!_errorLog.Allow(Stopwatch.GetTimestamp()))
            {
                return;
            }
        }
        _log.Warning(message);
    }

    private RedisKey NodeKey(string id) => _prefix + "node:" + id;

    private RedisKey RoomsKey(string id) => _prefix + "rooms:" + id;

    private RedisKey NameKey(string name) => _prefix + "name:" + name;
}
