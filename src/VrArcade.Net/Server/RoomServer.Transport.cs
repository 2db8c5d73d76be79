using System.Collections.Concurrent;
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
    /// <summary>About 16 MB of a client's reliable messages waiting for it; a client this far behind is not reading.</summary>
    private const int MaxQueuedReliablePackets = 16 * 1024;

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
        else if (_establishedCount >= _settings.MaxClients)
        {
            Refuse(request, RefuseReason.ServerFull, "the server is full");
        }
        else if (_pending.Count >= _settings.MaxPendingConnections)
        {
            Refuse(request, RefuseReason.ServerFull, "the server is busy with other new connections; try again");
        }
        else if (_pendingByAddress.GetValueOrDefault(request.RemoteEndPoint.Address) >= _settings.MaxPendingPerAddress)
        {
            Refuse(request, RefuseReason.ServerFull, "too many connections from your address are still opening; try again");
        }
        else
        {
            _gate.Admit(request.RemoteEndPoint);
            if (request.Accept() is null)
            {
                _gate.Forget(request.RemoteEndPoint);
            }
        }
    }

    /// <summary>Refuses without keeping anything for the request (a plain reject would keep a peer to repeat it); the log line is rate-limited.</summary>
    private void Refuse(ConnectionRequest request, RefuseReason reason, string message)
    {
        if (_refusalLog.Allow(Stopwatch.GetTimestamp()))
        {
            _log.Warning($"refused connection from {request.RemoteEndPoint}: {message}");
        }
        _writer.Reset();
        new Refusal(reason, message).Write(_writer);
        request.RejectForce(_writer.WrittenSpan);
    }

    private void OnPeerConnected(NetPeer peer)
    {
        // Only requests that passed the checks above are accepted, so every connected peer is a client. It stays
        // pending, outside the player limit, until its first message.
        var session = new ClientSession(peer, ++_sessionCount) { ConnectedTicks = Stopwatch.GetTimestamp() };
        peer.Tag = session;
        _pending.Add(session);
        _pendingByAddress[peer.Address] = _pendingByAddress.GetValueOrDefault(peer.Address) + 1;
        Compose(new WelcomeMessage(ServiceTime));
        SendReliable(session);
    }

    /// <summary>Events the transport raised on a send thread (a timeout, a send error), for the loop's next pass.</summary>
    private readonly ConcurrentQueue<DeferredEvent> _deferred = new();

    /// <summary>The loop's thread, once it runs threaded; only it may touch the server's state.</summary>
    private int _loopThreadId;

    private readonly record struct DeferredEvent(NetPeer? Peer, DisconnectReason Reason, IPEndPoint? EndPoint, SocketError Error);

    private bool OnLoopThread => _senders is null || Environment.CurrentManagedThreadId == _loopThreadId;

    /// <summary>
    /// The start of a pass. With send threads, each socket the loop can claim: first what its send thread read and held
    /// (in the order read, before anything newer), then, if the send thread is idle, what waits in the socket; a socket
    /// whose send thread is reading is taken next pass. Otherwise every socket is read, or its events taken, here.
    /// </summary>
    private void ReadSockets()
    {
        if (_senders is null)
        {
            foreach (var manager in _managers)
            {
                manager.PollEvents();
            }
            return;
        }
        for (var i = 0; i < _managers.Length; i++)
        {
            var reader = _readers[i];
            if (!reader.TryClaim())
            {
                continue;
            }
            try
            {
                TakeHeld(reader);
                if (_settings.LoopReadsSockets && !reader.SendThreadBusy)
                {
                    _managers[i].PollEvents();
                }
            }
            finally
            {
                reader.Release();
            }
        }
    }

    private void TakeHeld(SocketReader reader)
    {
        for (var i = 0; i < reader.Count; i++)
        {
            var held = reader[i];
            try
            {
                switch (held.Kind)
                {
                    case SocketReader.Kind.Receive:
                        OnReceive(held.Peer!, reader.Data(held), held.Channel, held.Method);
                        break;
                    case SocketReader.Kind.Request:
                        OnConnectionRequest(held.Request!);
                        break;
                    case SocketReader.Kind.Disconnect:
                        OnPeerDisconnected(held.Peer!, held.Reason);
                        break;
                    default:
                        OnNetworkError(held.EndPoint!, held.Error);
                        break;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One event's fault loses that event only, not the ones read after it.
                _log.Error($"fault in the server loop, carrying on: {e}");
            }
        }
        reader.Clear();
    }

    private void HandleDeferredEvents()
    {
        while (_deferred.TryDequeue(out var deferred))
        {
            if (deferred.Peer is { } peer)
            {
                OnPeerDisconnected(peer, deferred.Reason);
            }
            else
            {
                OnNetworkError(deferred.EndPoint!, deferred.Error);
            }
        }
    }

    private void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
        if (_networkErrorLog.Allow(Stopwatch.GetTimestamp()))
        {
            _log.Warning($"network error from {endPoint}: {socketError}");
        }
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectReason reason)
    {
        _gate.Forget(peer);
        if (peer.Tag is not ClientSession session)
        {
            return;
        }
        if (session.Pending)
        {
            // Never heard from, never logged as connected: a storm of forged requests leaves no line per request.
            EndPending(session);
        }
        else
        {
            _establishedCount--;
            _log.Info($"{session.Describe()} disconnected: {reason}");
        }
        _lobby.Remove(session);
        if (session.Room is not null)
        {
            RemoveFromRoom(session, notifyLeaver: false);
        }
        peer.Tag = null;
    }

    private void OnReceive(NetPeer peer, ReadOnlySpan<byte> data, byte channel, DeliveryMethod deliveryMethod)
    {
        // Unreliable packets carry no channel (the transport reports 0); sequenced ones come on the others.
        if (deliveryMethod == DeliveryMethod.Unreliable)
        {
            channel = ProtocolInfo.StreamChannel;
        }
        if (peer.Tag is not ClientSession session || session.Closing)
        {
            return;
        }
        _messagesIn++;
        _counters.CountIn(data);
        if (!WithinRate(session))
        {
            if (session.RateWindowCount == _settings.MaxMessagesPerSecond + 1)
            {
                _counters.CountRateLimited();
            }
            if (session.RateWindowCount > (long)_settings.MaxMessagesPerSecond * InboundGate.FarOverFactor)
            {
                _counters.CountFloodDisconnect();
                CloseSession(session, $"sent more than {InboundGate.FarOverFactor} times its limit of {_settings.MaxMessagesPerSecond} messages a second");
                return;
            }
            Drop(session, "over the message rate limit", DropCause.RateLimit);
            return;
        }
        if (session.Pending && !Establish(session))
        {
            return;
        }
        var limit = channel is ProtocolInfo.StreamChannel or ProtocolInfo.VoiceChannel ? ProtocolInfo.MaxStreamMessageBytes : ProtocolInfo.MaxReliableMessageBytes;
        if (data.Length == 0 || data.Length > limit)
        {
            Drop(session, $"message of {data.Length} bytes on channel {channel}", DropCause.Oversize);
            if (data.Length > 0 && channel == ProtocolInfo.ReliableChannel)
            {
                AnswerRefusal(session, data[0], $"a request of {data.Length} bytes is larger than {limit}");
            }
            return;
        }
        try
        {
            Handle(session, data, channel);
        }
        catch (WireFormatException e)
        {
            Drop(session, $"malformed {DescribeKind(data[0])}: {e.Message}", DropCause.Malformed);
            if (channel == ProtocolInfo.ReliableChannel)
            {
                AnswerRefusal(session, data[0], $"malformed {DescribeKind(data[0])}: {e.Message}");
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _messagesDropped++;
            _counters.CountDrop(DropCause.Fault);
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

    /// <summary>A pending connection has sent its first message: now it is a player, if there is room for one.</summary>
    private bool Establish(ClientSession session)
    {
        EndPending(session);
        if (_establishedCount >= _settings.MaxClients)
        {
            _establishedCount++;
            CloseSession(session, "the server is full", RefuseReason.ServerFull);
            return false;
        }
        _establishedCount++;
        _log.Info($"{session.Describe()} connected");
        return true;
    }

    private void EndPending(ClientSession session)
    {
        session.Pending = false;
        _pending.Remove(session);
        var address = session.Peer.Address;
        var left = _pendingByAddress.GetValueOrDefault(address) - 1;
        if (left > 0)
        {
            _pendingByAddress[address] = left;
        }
        else
        {
            _pendingByAddress.Remove(address);
        }
    }

    /// <summary>Ends a connection from the server's side with a reason the client can report.</summary>
    private void CloseSession(ClientSession session, string why, RefuseReason reason = RefuseReason.OverLimit, bool logged = true)
    {
        if (session.Closing)
        {
            return;
        }
        session.Closing = true;
        if (logged)
        {
            _log.Warning($"disconnecting {session.Describe()}: {why}");
        }
        _writer.Reset();
        new Refusal(reason, why).Write(_writer);
        session.Peer.Disconnect(_writer.WrittenSpan.ToArray());
    }

    /// <summary>Closes clients far over their transport budget and connections that never spoke; summarises held-back log lines.</summary>
    private void GuardConnections(long now)
    {
        while (_gate.TryTakeFarOver(out var endPoint))
        {
            if (FindPeer(endPoint)?.Tag is ClientSession flooder)
            {
                _counters.CountFloodDisconnect();
                CloseSession(flooder, $"sent more than {InboundGate.FarOverFactor} times its transport budget of {_settings.MaxDatagramsPerSecond} packets or {_settings.MaxBytesPerSecond} bytes a second");
            }
        }
        var timeout = _settings.PendingTimeoutMs * Stopwatch.Frequency / 1000;
        var silent = 0;
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var session = _pending[i];
            if (now - session.ConnectedTicks > timeout && !session.Closing && PendingUnderPressure(session))
            {
                CloseSession(session, "nothing received since the connection opened", RefuseReason.BadHandshake, logged: false);
                silent++;
            }
        }
        if (silent > 0)
        {
            _log.Warning($"closed {silent} connections that sent nothing within {_settings.PendingTimeoutMs} ms of opening");
        }
        if (_refusalLog.TakeSuppressed(now) is > 0 and var refusals)
        {
            _log.Warning($"refused {refusals} more connections in the last second (not logged one by one)");
        }
        if (_networkErrorLog.TakeSuppressed(now) is > 0 and var errors)
        {
            _log.Warning($"{errors} more network errors in the last second (not logged one by one)");
        }
    }

    /// <summary>
    /// Silent connections are closed early only while they crowd others out (their address at its cap, or the pool
    /// three quarters full); otherwise a slow client keeps the transport's own timeout.
    /// </summary>
    private bool PendingUnderPressure(ClientSession session) =>
        _pendingByAddress.GetValueOrDefault(session.Peer.Address) >= _settings.MaxPendingPerAddress
        || _pending.Count * 4 >= _settings.MaxPendingConnections * 3;

    private NetPeer? FindPeer(IPEndPoint endPoint)
    {
        foreach (var manager in _managers)
        {
            if (manager.Find(endPoint) is { } peer)
            {
                return peer;
            }
        }
        return null;
    }

    /// <summary>Drops a message with a log line; repeats within a second are counted, not logged, so a flood cannot flood the log.</summary>
    private void Drop(ClientSession session, string why, DropCause cause = DropCause.Refused)
    {
        _messagesDropped++;
        _counters.CountDrop(cause);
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

    private bool SendReliable(ClientSession session) => SendReliable(session, _writer.WrittenSpan);

    /// <summary>
    /// Queues a message for one client; false when the transport refused it (logged, never thrown: no client can end
    /// the server's loop). A client that lets more than <see cref="MaxQueuedReliablePackets"/> pile up unread is
    /// closed instead of being queued for without end.
    /// </summary>
    private bool SendReliable(ClientSession session, ReadOnlySpan<byte> message)
    {
        if (session.Closing)
        {
            return false;
        }
        if (session.Peer.GetPacketsCountInReliableQueue(ProtocolInfo.ReliableChannel, true) > MaxQueuedReliablePackets)
        {
            CloseSession(session, $"more than {MaxQueuedReliablePackets} packets wait unacknowledged for it");
            return false;
        }
        try
        {
            session.Peer.Send(message, ProtocolInfo.ReliableChannel, DeliveryMethod.ReliableOrdered);
            _sentThisPass = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _messagesDropped++;
            _counters.CountDrop(DropCause.Fault);
            _log.Error($"cannot send {DescribeKind(message[0])} of {message.Length} bytes to {session.Describe()}: {e.Message}");
            return false;
        }
        _messagesOut++;
        _counters.CountOut(message);
        return true;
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

    /// <summary>
    /// One socket's events: handled at once on the loop; held for the loop when the socket's send thread raised them while
    /// reading (receives and connection requests come only from reading); queued when it raised them in its update.
    /// </summary>
    private sealed class TransportListener(RoomServer server, SocketReader reader) : INetEventListener
    {
        public void OnConnectionRequest(ConnectionRequest request)
        {
            if (server.OnLoopThread)
            {
                server.OnConnectionRequest(request);
            }
            else
            {
                reader.HoldRequest(request);
            }
        }

        // Raised by the accept, which only the loop makes.
        public void OnPeerConnected(NetPeer peer) => server.OnPeerConnected(peer);

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
            if (server.OnLoopThread)
            {
                server.OnPeerDisconnected(peer, disconnectInfo.Reason);
            }
            else if (reader.SendThreadReading)
            {
                reader.HoldDisconnect(peer, disconnectInfo.Reason);
            }
            else
            {
                server._deferred.Enqueue(new DeferredEvent(peer, disconnectInfo.Reason, null, default));
            }
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader packet, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            if (server.OnLoopThread)
            {
                server.OnReceive(peer, packet.GetRemainingBytesSpan(), channelNumber, deliveryMethod);
            }
            else
            {
                reader.HoldReceive(peer, packet.GetRemainingBytesSpan(), channelNumber, deliveryMethod);
            }
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
        {
            if (server.OnLoopThread)
            {
                server.OnNetworkError(endPoint, socketError);
            }
            else if (reader.SendThreadReading)
            {
                reader.HoldError(endPoint, socketError);
            }
            else
            {
                server._deferred.Enqueue(new DeferredEvent(null, default, endPoint, socketError));
            }
        }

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
