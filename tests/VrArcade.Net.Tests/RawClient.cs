/*
 * Connects a bare LiteNetLib peer to a server on loopback, so that a test can send bytes of its
 * own choosing and see what comes back. The constructor starts the transport and sends the
 * handshake with the connection request. Received, Messages and DisconnectInfo change only while
 * Poll runs, so a waiting test has to keep calling it.
 */
using System.Net;
using LiteNetLib;
using VrArcade.Net.Protocol;

namespace VrArcade.Net.Tests;

/// <summary>A transport-level client that speaks the handshake and then sends whatever it is given.</summary>
internal sealed class RawClient : IDisposable
{
    private readonly NetManager _manager;

    public RawClient(int port, IPAddress? localAddress = null)
    {
        var listener = new EventBasedNetListener();
        listener.PeerDisconnectedEvent += (_, info) => DisconnectInfo = info;
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            Received++;
            Messages.Add(reader.GetRemainingBytes());
        };
        _manager = new NetManager(listener) { ChannelsCount = ProtocolInfo.ChannelCount, IPv6Enabled = false };
        // Port 0 lets the system pick a free port; another local address makes the server see a
        // different source.
        _manager.Start(localAddress ?? IPAddress.Loopback, IPAddress.IPv6None, 0);
        var writer = new WireWriter();
        new Handshake(ProtocolInfo.Version, Harness.AppId, Harness.AppVersion).Write(writer);
        Peer = _manager.Connect(new IPEndPoint(IPAddress.Loopback, port), writer.WrittenSpan);
    }

    public NetPeer? Peer { get; }

    public DisconnectInfo? DisconnectInfo { get; private set; }

    public int Received { get; private set; }

    /// <summary>Every message received, as it came.</summary>
    public List<byte[]> Messages { get; } = [];

    public bool Connected => Peer?.ConnectionState == ConnectionState.Connected;

    /// <summary>
    /// Returns true whatever happened, so it can be joined with &amp;&amp; in a wait condition.
    /// </summary>
    public bool Poll()
    {
        _manager.PollEvents();
        return true;
    }

    /// <summary>
    /// Any channel but the reliable one is sent sequenced, where late packets are dropped.
    /// </summary>
    public void Send(byte[] message, byte channel = ProtocolInfo.ReliableChannel) =>
        Peer!.Send(message, channel, channel == ProtocolInfo.ReliableChannel ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);

    /// <summary>
    /// Unlike Send on the same channel, this gives no ordering, so messages may arrive late or
    /// twice.
    /// </summary>
    public void SendUnreliable(byte[] message) => Peer!.Send(message, ProtocolInfo.StreamChannel, DeliveryMethod.Unreliable);

    /// <summary>Sends what is queued now rather than at the transport's next update.</summary>
    public void Flush() => _manager.TriggerUpdate();

    public static byte[] Message(Action<WireWriter> write)
    {
        var writer = new WireWriter();
        write(writer);
        return writer.WrittenSpan.ToArray();
    }

    public void Dispose() => _manager.Stop();
}
