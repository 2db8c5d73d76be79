/*
 * Mirrors one ServerCounters object into a private Prometheus registry and exposes it over HTTP.
 * The constructor creates the metrics with fixed labels and hooks Sample into the registry;
 * nothing listens until Start is called. Each scrape then runs Sample, which copies the running
 * totals across and finishes with SampleRelayLatency, which turns bucket totals into histogram
 * observations. Sampling state is kept under one lock, because the latency step depends on what
 * the previous scrape saw.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Prometheus;
using VrArcade.Net.Protocol;
using VrArcade.Net.Server;

namespace VrArcade.Server;

/// <summary>
/// Serves a room server's figures as Prometheus text on http://ADDRESS:PORT/metrics. The server's loop only bumps
/// plain counters; they are copied into the metrics when a scrape comes, on the scrape's thread.
/// </summary>
public sealed class MetricsExporter : IDisposable
{
    private readonly ServerCounters _counters;
    private readonly MetricServer _endpoint;
    /// <summary>
    /// Held for a whole Sample, so two overlapping scrapes cannot both read the same _relaySeen
    /// baseline and add the same latencies twice.
    /// </summary>
    private readonly Lock _sampling = new();
    private readonly Gauge _connections;
    private readonly Gauge _rooms;
    private readonly Gauge _players;
    /// <summary>
    /// Label children are resolved once in the constructor, so a scrape needs no label lookup or
    /// enum formatting.
    /// </summary>
    private readonly (byte Kind, Counter.Child In, Counter.Child Out)[] _kinds;
    private readonly Counter.Child _unknownIn;
    private readonly Counter.Child _unknownOut;
    private readonly Counter _bytesIn;
    private readonly Counter _bytesOut;
    private readonly Counter.Child[] _drops;
    private readonly Counter.Child _throttled;
    private readonly Counter.Child _disconnected;
    private readonly Counter _directoryRoundTrips;
    private readonly Histogram _relayLatency;
    /// <summary>
    /// Totals already passed to the histogram, per bucket. The extra slot is for latencies above
    /// the last bound.
    /// </summary>
    private readonly (long Count, double Seconds)[] _relaySeen = new (long, double)[ServerCounters.RelayLatencyBounds.Length + 1];

    public MetricsExporter(ServerCounters counters, MetricsSettings settings)
    {
        _counters = counters;
        // A registry of its own holds only what is registered here, so the process statistics have
        // to be added explicitly below.
        var registry = Metrics.NewCustomRegistry();
        var factory = Metrics.WithCustomRegistry(registry);
        _connections = factory.CreateGauge("vrarcade_connections", "Connected players (connections that have not yet sent a message not counted).");
        _rooms = factory.CreateGauge("vrarcade_rooms", "Open rooms.");
        _players = factory.CreateGauge("vrarcade_players", "Players in rooms.");
        var messagesIn = factory.CreateCounter("vrarcade_messages_received_total", "Messages received from clients, by kind.", "kind");
        var messagesOut = factory.CreateCounter("vrarcade_messages_sent_total", "Messages sent to clients, by kind.", "kind");
        var kinds = Enum.GetValues<MessageKind>();
        _kinds = new (byte, Counter.Child, Counter.Child)[kinds.Length];
        for (var i = 0; i < kinds.Length; i++)
        {
            var label = SnakeCase(kinds[i].ToString());
            _kinds[i] = ((byte)kinds[i], messagesIn.WithLabels(label), messagesOut.WithLabels(label));
        }
        // Every byte value that is not a MessageKind shares this one label, so odd input cannot
        // create new time series.
        _unknownIn = messagesIn.WithLabels("unknown");
        _unknownOut = messagesOut.WithLabels("unknown");
        _bytesIn = factory.CreateCounter("vrarcade_received_bytes_total", "Bytes of the messages received from clients.");
        _bytesOut = factory.CreateCounter("vrarcade_sent_bytes_total", "Bytes of the messages sent to clients.");
        var drops = factory.CreateCounter("vrarcade_messages_dropped_total", "Client messages the server dropped, by reason.", "reason");
        // The array position doubles as the DropCause value in Sample. This needs the enum to be
        // numbered from 0 without gaps.
        _drops = Array.ConvertAll(Enum.GetValues<DropCause>(), cause => drops.WithLabels(SnakeCase(cause.ToString())));
        var limited = factory.CreateCounter("vrarcade_rate_limited_clients_total", "Clients over their message rate: throttled for the rest of a second, or disconnected for flooding.", "action");
        _throttled = limited.WithLabels("throttled");
        _disconnected = limited.WithLabels("disconnected");
        _directoryRoundTrips = factory.CreateCounter("vrarcade_directory_round_trips_total", "Requests to the shared room directory answered (0 without a directory).");
        // The buckets must be the same bounds the counters use; otherwise a bucket's mean could
        // land in a different histogram bucket.
        _relayLatency = factory.CreateHistogram(
            "vrarcade_relay_latency_seconds",
            "From the server loop taking a stream update or voice frame off the transport to its relay being queued for every other member.",
            new HistogramConfiguration { Buckets = ServerCounters.RelayLatencyBounds });
        registry.AddBeforeCollectCallback(Sample);
        // The process's CPU, memory and managed heap, as an operator (and the load generator) reads them.
        DotNetStats.Register(registry);
        // The trailing slash is required by HttpListener prefixes.
        _endpoint = new MetricServer(HostName(settings.Address), settings.Port, "metrics/", registry);
    }

    /// <exception cref="IOException">The port cannot be listened on.</exception>
    public void Start()
    {
        // Listener failures, such as a port already in use, become IOException, the type
        // Program.Main catches to log the message and exit with 1.
        try
        {
            _endpoint.Start();
        }
        catch (Exception e) when (e is HttpListenerException or SocketException or InvalidOperationException)
        {
            throw new IOException($"cannot serve metrics: {e.Message}", e);
        }
    }

    public void Dispose() => _endpoint.Dispose();

    private void Sample()
    {
        lock (_sampling)
        {
            _connections.Set(_counters.Connections);
            _rooms.Set(_counters.Rooms);
            _players.Set(_counters.Players);
            long unknownIn = 0, unknownOut = 0;
            // The loop variable is an int because a byte would wrap from 255 to 0 and never end
            // the loop.
            for (var kind = 0; kind < 256; kind++)
            {
                if (!Enum.IsDefined((MessageKind)kind))
                {
                    unknownIn += _counters.MessagesIn((byte)kind);
                    unknownOut += _counters.MessagesOut((byte)kind);
                }
            }
            foreach (var (kind, messagesIn, messagesOut) in _kinds)
            {
                // IncTo raises a Prometheus counter to a total and never lowers it, so the
                // source's running totals can be passed as they are, without remembering earlier
                // values.
                messagesIn.IncTo(_counters.MessagesIn(kind));
                messagesOut.IncTo(_counters.MessagesOut(kind));
            }
            _unknownIn.IncTo(unknownIn);
            _unknownOut.IncTo(unknownOut);
            _bytesIn.IncTo(_counters.BytesIn);
            _bytesOut.IncTo(_counters.BytesOut);
            for (var i = 0; i < _drops.Length; i++)
            {
                _drops[i].IncTo(_counters.Drops((DropCause)i));
            }
            _throttled.IncTo(_counters.RateLimited);
            _disconnected.IncTo(_counters.FloodDisconnects);
            _directoryRoundTrips.IncTo(_counters.DirectoryRoundTrips);
            SampleRelayLatency();
        }
    }

    /// <summary>Adds what each bucket gained since the last scrape at its mean, which lies inside the bucket: counts and sum stay exact.</summary>
    private void SampleRelayLatency()
    {
        for (var i = 0; i < _relaySeen.Length; i++)
        {
            var (count, seconds) = _counters.RelayBucket(i);
            // The source totals are cumulative, so only the difference is new. A bucket with no
            // gain is skipped, which also avoids dividing by zero.
            var added = count - _relaySeen[i].Count;
            if (added > 0)
            {
                // Going from 10 samples totalling 0.020 s to 14 totalling 0.030 s adds four
                // observations of 0.0025 s: the count grows by 4 and the sum by 0.010.
                _relayLatency.Observe((seconds - _relaySeen[i].Seconds) / added, added);
                _relaySeen[i] = (count, seconds);
            }
        }
    }

    private static string HostName(IPAddress address) =>
        address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any) ? "+"
        : address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]"
        : address.ToString();

    /// <summary>
    /// Puts an underscore before each capital except the first, then lowercases: "RoomFull" gives
    /// "room_full". Consecutive capitals are split too, so "ABc" gives "a_bc". Renaming an enum
    /// member therefore renames its label.
    /// </summary>
    private static string SnakeCase(string name)
    {
        var text = new StringBuilder(name.Length + 8);
        foreach (var c in name)
        {
            if (char.IsUpper(c) && text.Length > 0)
            {
                text.Append('_');
            }
            text.Append(char.ToLowerInvariant(c));
        }
        return text.ToString();
    }
}
