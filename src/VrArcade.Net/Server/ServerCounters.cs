using System.Diagnostics;

namespace VrArcade.Net.Server;

/// <summary>
/// Running totals of a room server for an exporter to sample. The loop thread writes them with plain increments
/// (no lock, no allocation on the message path); any other thread may read them at any time and sees figures at
/// most one loop pass old. Totals only grow; the room, player and connection figures are refreshed once a second.
/// </summary>
public sealed class ServerCounters
{
    /// <summary>Upper bounds, in seconds, of the relay latency buckets; a last bucket takes everything above.</summary>
    public static readonly double[] RelayLatencyBounds = [0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25];

    private static readonly long[] BoundTicks = Array.ConvertAll(RelayLatencyBounds, s => (long)Math.Round(s * Stopwatch.Frequency));

    private readonly long[] _messagesIn = new long[256];
    private readonly long[] _messagesOut = new long[256];
    private readonly long[] _drops = new long[Enum.GetValues<DropCause>().Length];
    private readonly long[] _relayCount = new long[RelayLatencyBounds.Length + 1];
    private readonly long[] _relayTicks = new long[RelayLatencyBounds.Length + 1];
    private long _bytesIn;
    private long _bytesOut;
    private long _rateLimited;
    private long _floodDisconnects;
    private long _directoryRoundTrips;
    private int _connections;
    private int _rooms;
    private int _players;

    public long BytesIn => Volatile.Read(ref _bytesIn);

    public long BytesOut => Volatile.Read(ref _bytesOut);

    /// <summary>Times a client went over its message rate within a second (its further messages that second are dropped).</summary>
    public long RateLimited => Volatile.Read(ref _rateLimited);

    /// <summary>Clients disconnected for sending far past their message rate or transport budget.</summary>
    public long FloodDisconnects => Volatile.Read(ref _floodDisconnects);

    /// <summary>Requests to a shared room directory answered; 0 while the server runs without one.</summary>
    public long DirectoryRoundTrips => Volatile.Read(ref _directoryRoundTrips);

    /// <summary>Connected players, not counting connections that have not yet sent their first message.</summary>
    public int Connections => Volatile.Read(ref _connections);

    public int Rooms => Volatile.Read(ref _rooms);

    /// <summary>Players in rooms.</summary>
    public int Players => Volatile.Read(ref _players);

    /// <summary>Messages received of the kind given by their first byte (an empty message counts as kind 0).</summary>
    public long MessagesIn(byte kind) => Volatile.Read(ref _messagesIn[kind]);

    public long MessagesOut(byte kind) => Volatile.Read(ref _messagesOut[kind]);

    public long Drops(DropCause cause) => Volatile.Read(ref _drops[(int)cause]);

    /// <summary>Relayed messages in latency bucket <paramref name="bucket"/> (see <see cref="RelayLatencyBounds"/>) and their summed latency in seconds.</summary>
    public (long Count, double Seconds) RelayBucket(int bucket) =>
        (Volatile.Read(ref _relayCount[bucket]), Volatile.Read(ref _relayTicks[bucket]) / (double)Stopwatch.Frequency);

    /// <summary>For a shared room directory: one request answered. Safe from any thread.</summary>
    public void CountDirectoryRoundTrip() => Interlocked.Increment(ref _directoryRoundTrips);

    internal void CountIn(ReadOnlySpan<byte> message)
    {
        _messagesIn[message.IsEmpty ? 0 : message[0]]++;
        _bytesIn += message.Length;
    }

    internal void CountOut(ReadOnlySpan<byte> message)
    {
        _messagesOut[message[0]]++;
        _bytesOut += message.Length;
    }

    internal void CountDrop(DropCause cause) => _drops[(int)cause]++;

    internal void CountRateLimited() => _rateLimited++;

    internal void CountFloodDisconnect() => _floodDisconnects++;

    internal void ObserveRelay(long ticks)
    {
        var bucket = 0;
        while (bucket < BoundTicks.Length && ticks > BoundTicks[bucket])
        {
            bucket++;
        }
        _relayCount[bucket]++;
        _relayTicks[bucket] += ticks;
    }

    internal void Sample(int connections, int rooms, int players)
    {
        Volatile.Write(ref _connections, connections);
        Volatile.Write(ref _rooms, rooms);
        Volatile.Write(ref _players, players);
    }
}
