/*
 * Streams fixed-size datagrams to the relay and times those that arrive from other bots. Start
 * opens the socket in manual mode and connects with the relay's key; from then on Tick has to be
 * called steadily, as it pumps the transport, handles arrivals and sends when due. The sender puts
 * its time in the first 8 bytes and the receiver subtracts it from LoadClock.NowMs, so both must
 * use that clock.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace VrArcade.LoadTest;

/// <summary>A bare transport client sending a pose-sized datagram, to measure what the transport alone costs.</summary>
internal sealed class RawBot : IBot
{
    public const int PayloadBytes = 219;
    private readonly NetManager _manager;
    private readonly IPAddress _local;
    private readonly IPEndPoint _server;
    private readonly double _intervalMs;
    private readonly byte[] _payload = new byte[PayloadBytes];
    private NetPeer? _peer;
    private double _nextSendMs;
    private long _lastTicks = Stopwatch.GetTimestamp();
    private bool _measuring;
    private LatencyHistogram? _histogram;

    public RawBot(IPEndPoint server, double rate, double phase, IPAddress? local = null)
    {
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            if (reader.AvailableBytes >= 8 && BinaryPrimitives.ReadDoubleLittleEndian(reader.GetRemainingBytesSpan()) is var sentMs && LoadClock.Counts(sentMs, _measuring))
            {
                Received++;
                _histogram!.Add(LoadClock.NowMs - sentMs);
            }
        };
        _manager = new NetManager(listener) { ChannelsCount = 2, AutoRecycle = true, IPv6Enabled = false };
        _local = local ?? IPAddress.Any;
        _server = server;
        _intervalMs = 1000.0 / rate;
        // Phase is a fraction of the interval: at rate 20 and phase 0.5 the first send is due at
        // 25 ms.
        _nextSendMs = phase * _intervalMs;
    }

    public bool Ready => _peer?.ConnectionState == ConnectionState.Connected;

    public long Sent { get; private set; }

    public long Received { get; private set; }

    public int PoseBytes => PayloadBytes + 4;

    public void Start()
    {
        _manager.StartInManualMode(_local, IPAddress.IPv6None, 0);
        _peer = _manager.Connect(_server, RawRelayServer.Key);
    }

    public void Tick(double nowMs, bool measuring, LatencyHistogram histogram)
    {
        // Set before PollEvents, which raises the receive handler that reads both fields.
        _measuring = measuring;
        _histogram = histogram;
        var now = Stopwatch.GetTimestamp();
        _manager.ManualUpdate((float)Stopwatch.GetElapsedTime(_lastTicks, now).TotalMilliseconds);
        _lastTicks = now;
        _manager.PollEvents();
        if (Ready && nowMs >= _nextSendMs)
        {
            // Limits catching up after a stall: with a 50 ms interval, a send due at 100 but made
            // at 400 puts the next at 350, not 150.
            _nextSendMs = Math.Max(_nextSendMs + _intervalMs, nowMs - _intervalMs);
            BinaryPrimitives.WriteDoubleLittleEndian(_payload, nowMs);
            _peer!.Send(_payload, 1, DeliveryMethod.Sequenced);
            Sent += measuring ? 1 : 0;
        }
        // A second update, so that the datagram just queued need not wait for the next tick.
        _manager.ManualUpdate(0);
    }

    public void Stop() => _manager.Stop();
}
