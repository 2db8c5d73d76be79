/*
 * Takes one message from a client, reads its kind, refuses it if it came over the wrong sort of
 * channel, and hands the reader to the handler for that kind. Replies share one writer: Compose
 * overwrites it and a send method then takes the bytes, so a composed message must be sent before
 * the next is composed. Refusals go to Drop and, where the client is to hear of them, back as an
 * error or a failed join. RequireRoom is the gate for handlers that work on a room.
 */
using System.Diagnostics.CodeAnalysis;
using LiteNetLib;
using VrArcade.Net.Protocol;
using VrArcade.Net.Protocol.Messages;

namespace VrArcade.Net.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// The data is the whole message with its kind, while the reader handed on already stands
    /// behind the kind. A WireFormatException from a voice frame passes through here, so the caller
    /// has to handle it.
    /// </summary>
    private void Handle(ClientSession session, ReadOnlySpan<byte> data, byte channel)
    {
        var reader = new WireReader(data);
        var kind = reader.ReadKind();
        var unreliable = channel != ProtocolInfo.ReliableChannel;
        // These kinds alone may come over a channel other than the reliable one. A JoinRoom sent
        // that way is dropped before its body is read, and the client gets no answer.
        if (unreliable && kind is not (MessageKind.Stream or MessageKind.StreamKey or MessageKind.StreamDelta or MessageKind.Ping or MessageKind.VoiceFrame))
        {
            Drop(session, $"{DescribeKind((byte)kind)} sent unreliable", DropCause.WrongChannel);
            return;
        }
        // Voice is refused on the reliable channel, whereas a stream update or a ping may arrive
        // on either sort.
        if (!unreliable && kind == MessageKind.VoiceFrame)
        {
            Drop(session, $"{DescribeKind((byte)kind)} sent reliable", DropCause.WrongChannel);
            return;
        }
        switch (kind)
        {
            case MessageKind.Ping:
                HandlePing(session, ref reader);
                break;
            case MessageKind.SetNickname:
                // Works outside a room too. The full name is stored, and only the log line gets
                // the shortened one.
                session.Nickname = SetNicknameMessage.Read(ref reader).Nickname;
                _log.Info($"{session.Describe()} is called \"{Shorten(session.Nickname)}\"");
                break;
            case MessageKind.JoinLobby:
                // The result is not used, but the read comes first, so a body it rejects never
                // reaches the handler.
                JoinLobbyMessage.Read(ref reader);
                HandleJoinLobby(session);
                break;
            case MessageKind.LeaveLobby:
                LeaveLobbyMessage.Read(ref reader);
                HandleLeaveLobby(session);
                break;
            case MessageKind.CreateRoom:
                HandleCreateRoom(session, ref reader);
                break;
            case MessageKind.JoinRandomRoom:
                HandleJoinRandom(session, ref reader);
                break;
            case MessageKind.JoinRoom:
                HandleJoinRoom(session, ref reader);
                break;
            case MessageKind.LeaveRoom:
                LeaveRoomMessage.Read(ref reader);
                HandleLeaveRoom(session);
                break;
            case MessageKind.SetRoomProperties:
                HandleSetRoomProperties(session, ref reader);
                break;
            case MessageKind.SetPlayerProperties:
                HandleSetPlayerProperties(session, ref reader);
                break;
            case MessageKind.Instantiate:
                HandleInstantiate(session, ref reader);
                break;
            case MessageKind.RemoteCall:
                HandleRemoteCall(session, ref reader);
                break;
            case MessageKind.RequestOwnership:
                HandleRequestOwnership(session, ref reader);
                break;
            case MessageKind.TransferOwnership:
                HandleTransferOwnership(session, ref reader);
                break;
            case MessageKind.Stream:
                // The read is needed for the view id only; the handler gets the whole message
                // because it relays the bytes unchanged.
                HandleStream(session, StreamMessage.Read(ref reader).ViewId, data);
                break;
            case MessageKind.StreamKey:
                HandleStream(session, StreamKeyMessage.Read(ref reader).ViewId, data);
                break;
            case MessageKind.StreamDelta:
                HandleStream(session, StreamDeltaMessage.Read(ref reader).ViewId, data);
                break;
            case MessageKind.VoiceFrame:
                HandleVoiceFrame(session, ref reader);
                break;
            case MessageKind.LoadLevel:
                HandleLoadLevel(session, ref reader);
                break;
            case MessageKind.DeclareSceneViews:
                HandleDeclareSceneViews(session, ref reader);
                break;
            case MessageKind.RedeemTicket:
                HandleRedeemTicket(session, ref reader);
                break;
            case MessageKind.StatsRequest:
                StatsRequestMessage.Read(ref reader);
                HandleStatsRequest(session);
                break;
            default:
                // Reached by unknown values and by kinds without a case above. The join kinds have
                // cases, so the answer from here is an error, not a failed join.
                Drop(session, $"{DescribeKind((byte)kind)} is not a request");
                AnswerRefusal(session, (byte)kind, $"{DescribeKind((byte)kind)} is not a request");
                break;
        }
    }

    private void HandlePing(ClientSession session, ref WireReader reader)
    {
        // The client's own time goes back beside the service time, so the server keeps nothing
        // between pings.
        var ping = PingMessage.Read(ref reader);
        Compose(new PongMessage(ping.ClientTime, ServiceTime));
        session.Peer.Send(_writer.WrittenSpan, ProtocolInfo.StreamChannel, DeliveryMethod.Unreliable);
        // The peer is used directly here, so the pass flag and both counts have to be kept by
        // hand.
        _sentThisPass = true;
        _messagesOut++;
        _counters.CountOut(_writer.WrittenSpan);
    }

    private void HandleStatsRequest(ClientSession session)
    {
        // The figures are sent as they stand in _stats; nothing is measured for the request, and
        // no room is needed.
        Compose(new StatsMessage(_stats.ConnectedClients, _stats.Rooms, _stats.MessagesInPerSecond, _stats.MessagesOutPerSecond, _stats.CpuPercent));
        SendReliable(session);
    }

    /// <summary>Answers a refused request so the client can report it; the refusal is logged too.</summary>
    private void SendError(ClientSession session, MessageKind request, ServiceErrorCode code, string message)
    {
        Drop(session, $"{request} refused: {message}");
        // This overwrites whatever the caller had composed, so bytes still needed must be sent
        // before SendError is called.
        Compose(new ErrorMessage(request, (short)code, message));
        SendReliable(session);
    }

    /// <summary>
    /// Answers a request the server could not take (malformed, over a limit, unknown) with its reason, so that no
    /// client waits for an answer that never comes: a join as a failed join, anything else as an error.
    /// </summary>
    private void AnswerRefusal(ClientSession session, byte kind, string reason)
    {
        // The cast accepts a value that names no kind; it fails the join test and is echoed in the
        // error.
        var request = (MessageKind)kind;
        if (request is MessageKind.CreateRoom or MessageKind.JoinRoom or MessageKind.JoinRandomRoom)
        {
            SendJoinFailed(session, request, ServiceErrorCode.BadRequest, reason);
            return;
        }
        // Not done through SendError, which would call Drop again for a refusal that Handle has
        // already dropped.
        Compose(new ErrorMessage(request, (short)ServiceErrorCode.BadRequest, reason));
        SendReliable(session);
    }

    /// <summary>Puts one message into the shared writer, to be sent by one of the send methods.</summary>
    private void Compose<T>(T message)
        where T : IWireMessage<T>, allows ref struct
    {
        // Without the reset the new message would follow the last one's bytes. The type parameter
        // admits ref structs, so a message may hold a span.
        _writer.Reset();
        message.Write(_writer);
    }

    private bool RequireRoom(ClientSession session, MessageKind request, [NotNullWhen(true)] out Room? room)
    {
        // On false the client has already been answered, so the caller just returns.
        room = session.Room;
        if (room is not null)
        {
            return true;
        }
        SendError(session, request, ServiceErrorCode.NotAllowed, "not in a room");
        return false;
    }
}
