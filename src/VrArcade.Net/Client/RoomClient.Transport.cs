/*
 * Turns the network library's events into the client's state changes and messages.
 * TransportListener forwards each event it uses to the client, which acts only on those of the
 * peer held in _peer, so a connection left behind by a hand-over goes unheard. A connect or
 * disconnect becomes a local message passed through Receive like one from the server, which keeps
 * it in order behind messages still held. While a hand-over is under way, both events go to the
 * hand-over code first.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using VrArcade.Net.Protocol;
using VrArcade.Net.Protocol.Messages;

namespace VrArcade.Net.Client;

public sealed partial class RoomClient
{
    private void OnTransportConnected(NetPeer peer)
    {
        if (peer != _peer)
        {
            return;
        }
        // State is left alone and no connected message is made here, so the game sees no second
        // connection; the ticket's answer decides the join.
        if (IsHandingOver)
        {
            RedeemHandOverTicket();
            return;
        }
        State = ClientState.Connected;
        SendNickname();
        _localWriter.Reset();
        default(LocalConnectedMessage).Write(_localWriter);
        Receive(_localWriter.WrittenSpan);
    }

    private void OnTransportDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // The order matters: FailHandOverConnection puts the old peer back and reports a failed
        // join, so it may run only when the current peer dropped. The old peer's own disconnect,
        // caused by redeeming the ticket, stops at the first test.
        if (peer != _peer || FailHandOverConnection())
        {
            return;
        }
        var (cause, reason) = DescribeDisconnect(info);
        _log.Info($"disconnected: {cause} {reason}");
        _localWriter.Reset();
        new LocalDisconnectedMessage(cause, reason).Write(_localWriter);
        // While dispatch is paused only the message is queued, and State keeps its value here.
        if (!IsDispatchPaused)
        {
            // The connection is gone now, whatever is still queued.
            State = ClientState.Disconnected;
        }
        Receive(_localWriter.WrittenSpan);
    }

    /// <summary>
    /// Prefers the refusal the server sent along with the close; without one, the transport's own
    /// reason decides.
    /// </summary>
    private static (DisconnectCause Cause, string Reason) DescribeDisconnect(DisconnectInfo info)
    {
        if (info.Reason is DisconnectReason.ConnectionRejected or DisconnectReason.RemoteConnectionClose
            && info.AdditionalData is { AvailableBytes: > 0 } data)
        {
            try
            {
                var (refusal, message) = Refusal.Read(data.GetRemainingBytesSpan());
                var cause = refusal switch
                {
                    RefuseReason.UnknownApplication => DisconnectCause.UnknownApplication,
                    RefuseReason.ApplicationVersionMismatch => DisconnectCause.ApplicationVersionMismatch,
                    RefuseReason.ProtocolVersionMismatch => DisconnectCause.ProtocolVersionMismatch,
                    RefuseReason.ServerFull => DisconnectCause.ServerFull,
                    RefuseReason.ServerShutdown => DisconnectCause.ServerShutdown,
                    RefuseReason.OverLimit => DisconnectCause.ServerClosed,
                    _ => DisconnectCause.BadHandshake,
                };
                return (cause, message);
            }
            catch (WireFormatException)
            {
                // An unreadable payload gives ServerClosed even for a rejected connection, whereas
                // a rejection with no payload falls through to BadHandshake below.
                return (DisconnectCause.ServerClosed, "the server closed the connection");
            }
        }
        return info.Reason switch
        {
            DisconnectReason.DisconnectPeerCalled => (DisconnectCause.ClientDisconnect, "disconnected by the client"),
            DisconnectReason.Timeout => (DisconnectCause.Timeout, "no answer from the server within the disconnect timeout"),
            DisconnectReason.RemoteConnectionClose => (DisconnectCause.ServerClosed, "the server closed the connection"),
            DisconnectReason.ConnectionRejected => (DisconnectCause.BadHandshake, "the server refused the connection"),
            DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable or DisconnectReason.UnknownHost
                => (DisconnectCause.ConnectionFailed, $"cannot reach the server ({info.Reason})"),
            _ => (DisconnectCause.NetworkError, $"{info.Reason} {info.SocketErrorCode}"),
        };
    }

    /// <summary>
    /// The library raises these callbacks from PollEvents, so they run on the thread that calls
    /// Poll.
    /// </summary>
    private sealed class TransportListener(RoomClient client) : INetEventListener
    {
        public void OnPeerConnected(NetPeer peer) => client.OnTransportConnected(peer);

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => client.OnTransportDisconnected(peer, disconnectInfo);

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            if (peer == client._peer)
            {
                // The span is valid only during this callback, as AutoRecycle takes the reader
                // back afterwards; Receive copies whatever it has to hold.
                client.Receive(reader.GetRemainingBytesSpan());
            }
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
            client._log.Warning($"network error with {endPoint}: {socketError}");

        /// <summary>
        /// A client only dials out, so incoming connections are turned away.
        /// </summary>
        public void OnConnectionRequest(ConnectionRequest request) => request.RejectForce();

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
