using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using VrArcade.Net.Protocol;
using VrArcade.Net.Protocol.Messages;

namespace VrArcade.Net.Server;

public sealed partial class RoomServer
{
    private void OnConnectionRequest(ConnectionRequest request)
    {
        Handshake handshake;
        try
        {
            handshake = Handshake.Read(request.Data.GetRemainingBytesSpan());
        }
        catch (WireFormatException e)
        {
            Refuse(request, RefuseReason.BadHandshake, $"bad connection request: {e.Message}");
            return;
        }
        if (handshake.ProtocolVersion != ProtocolInfo.Version)
        {
            Refuse(request, RefuseReason.ProtocolVersionMismatch, $"protocol version {handshake.ProtocolVersion} is not supported; the server speaks version {ProtocolInfo.Version}");
        }
        else if (!string.Equals(handshake.AppId, _settings.AppId, StringComparison.Ordinal))
        {
            Refuse(request, RefuseReason.UnknownApplication, "unknown application identity");
        }
        else if (!string.Equals(handshake.AppVersion, _settings.AppVersion, StringComparison.Ordinal))
        {
            Refuse(request, RefuseReason.ApplicationVersionMismatch, $"application version {handshake.AppVersion} does not match the server's {_settings.AppVersion}");
        }
        else if (ConnectedClients() >= _settings.MaxClients)
        {
            Refuse(request, RefuseReason.ServerFull, "the server is full");
        }
        else
        {
            request.Accept();
        }
    }

    private void Refuse(ConnectionRequest request, RefuseReason reason, string message)
    {
        _log.Warning($"refused connection from {request.RemoteEndPoint}: {message}");
        _writer.Reset();
        new Refusal(reason, message).Write(_writer);
        request.Reject(_writer.WrittenSpan.ToArray());
    }

    private void OnPeerConnected(NetPeer peer)
    {
        // Only requests that passed the checks above are accepted, so every connected peer is a client.
        var session = new ClientSession(peer, ++_sessionCount);
        peer.Tag = session;
        _log.Info($"{session.Describe()} connected");
        Compose(new WelcomeMessage(ServiceTime));
        SendReliable(session);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not ClientSession session)
        {
            return;
        }
        _log.Info($"{session.Describe()} disconnected: {info.Reason}");
        _lobby.Remove(session);
        if (session.Room is not null)
        {
            RemoveFromRoom(session, notifyLeaver: false);
        }
        peer.Tag = null;
    }

    private void OnReceive(NetPeer peer, NetPacketReader packet, byte channel)
    {
        if (peer.Tag is not ClientSession session)
        {
            return;
        }
        _messagesIn++;
        var data = packet.GetRemainingBytesSpan();
        if (!WithinRate(session))
        {
            Drop(session, "over the message rate limit");
            return;
        }
        var limit = channel is ProtocolInfo.StreamChannel or ProtocolInfo.VoiceChannel ? ProtocolInfo.MaxStreamMessageBytes : ProtocolInfo.MaxReliableMessageBytes;
        if (data.Length == 0 || data.Length > limit)
        {
            Drop(session, $"message of {data.Length} bytes on channel {channel}");
            return;
        }
        try
        {
            Handle(session, data, channel);
        }
        catch (WireFormatException e)
        {
            Drop(session, $"malformed {DescribeKind(data[0])}: {e.Message}");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _messagesDropped++;
            _log.Error($"failed on {DescribeKind(data[0])} from {session.Describe()}: {e}");
        }
    }

    private bool WithinRate(ClientSession session)
    {
        var now = Stopwatch.GetTimestamp();
        if (now - session.RateWindowStart >= Stopwatch.Frequency)
        {
            session.RateWindowStart = now;
            session.RateWindowCount = 0;
        }
        session.RateWindowCount++;
        return session.RateWindowCount <= _settings.MaxMessagesPerSecond;
    }

    /// <summary>Drops a message with a log line; repeats within a second are counted, not logged, so a flood cannot flood the log.</summary>
    private void Drop(ClientSession session, string why)
    {
        _messagesDropped++;
        var now = Stopwatch.GetTimestamp();
        if (now - session.LastWarningTicks < Stopwatch.Frequency)
        {
            session.SuppressedWarnings++;
            return;
        }
        var suppressed = session.SuppressedWarnings > 0 ? $" ({session.SuppressedWarnings} more dropped before)" : "";
        session.LastWarningTicks = now;
        session.SuppressedWarnings = 0;
        _log.Warning($"dropped message from {session.Describe()}: {why}{suppressed}");
    }

    private void SendReliable(ClientSession session) => SendReliable(session, _writer.WrittenSpan);

    private void SendReliable(ClientSession session, ReadOnlySpan<byte> message)
    {
        session.Peer.Send(message, ProtocolInfo.ReliableChannel, DeliveryMethod.ReliableOrdered);
        _messagesOut++;
    }

    private void SendReliableToRoom(Room room, ClientSession? except)
    {
        var message = _writer.WrittenSpan;
        foreach (var member in room.Members)
        {
            if (member != except)
            {
                SendReliable(member, message);
            }
        }
    }

    private static string DescribeKind(byte kind) =>
        Enum.IsDefined((MessageKind)kind) ? ((MessageKind)kind).ToString() : $"message of unknown kind {kind}";

    private static string Shorten(string text) => text.Length <= 64 ? text : string.Concat(text.AsSpan(0, 61), "...");

    private sealed class TransportListener(RoomServer server) : INetEventListener
    {
        public void OnConnectionRequest(ConnectionRequest request) => server.OnConnectionRequest(request);

        public void OnPeerConnected(NetPeer peer) => server.OnPeerConnected(peer);

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => server.OnPeerDisconnected(peer, disconnectInfo);

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) =>
            server.OnReceive(peer, reader, channelNumber);

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
            server._log.Warning($"network error from {endPoint}: {socketError}");

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
        }

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
        {
        }

        public void OnMessageDelivered(NetPeer peer, object userData)
        {
        }

        public void OnNtpResponse(NtpPacket packet)
        {
        }

        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
        {
        }
    }
}
