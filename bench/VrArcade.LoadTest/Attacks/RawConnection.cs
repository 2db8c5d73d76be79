using System.Diagnostics;
using System.Net;
using LiteNetLib;
using VrArcade.Net.Protocol;

namespace VrArcade.LoadTest.Attacks;

/// <summary>A transport-level client that speaks the handshake and then sends whatever the attack gives it, as fast as asked.</summary>
internal sealed class RawConnection : IDisposable
{
    private readonly NetManager _manager;
    private readonly WireWriter _writer = new();
    private long _lastTicks = Stopwatch.GetTimestamp();

    public RawConnection(IPEndPoint server, string appId, string appVersion, IPAddress? localAddress = null)
    {
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveEvent += (_, reader, _, _) => Received++;
        listener.PeerDisconnectedEvent += (_, _) => Disconnected = true;
        _manager = new NetManager(listener) { ChannelsCount = ProtocolInfo.ChannelCount, AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 10_000 };
        _manager.StartInManualMode(localAddress ?? IPAddress.Loopback, IPAddress.IPv6None, 0);
        new Handshake(ProtocolInfo.Version, appId, appVersion).Write(_writer);
        Peer = _manager.Connect(server, _writer.WrittenSpan)!;
    }

    public NetPeer Peer { get; }

    public bool Connected => Peer.ConnectionState == ConnectionState.Connected;

    public bool Disconnected { get; private set; }

    public long Received { get; private set; }

    /// <summary>Waits up to <paramref name="timeout"/> for the connection.</summary>
    public bool WaitConnected(TimeSpan timeout)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        while (!Connected && !Disconnected && Stopwatch.GetTimestamp() < deadline)
        {
            Update();
            Thread.Sleep(1);
        }
        return Connected;
    }

    public void Send(ReadOnlySpan<byte> message, byte channel = ProtocolInfo.ReliableChannel)
    {
        if (Connected)
        {
            Peer.Send(message, channel, channel == ProtocolInfo.ReliableChannel ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        }
    }

    /// <summary>Sends what is queued and handles what arrived.</summary>
    public void Update()
    {
        var now = Stopwatch.GetTimestamp();
        _manager.ManualUpdate((float)Stopwatch.GetElapsedTime(_lastTicks, now).TotalMilliseconds);
        _lastTicks = now;
        _manager.PollEvents();
        _manager.ManualUpdate(0);
    }

    public static byte[] Message(Action<WireWriter> write)
    {
        var writer = new WireWriter();
        write(writer);
        return writer.WrittenSpan.ToArray();
    }

    public void Dispose() => _manager.Stop(true);
}
