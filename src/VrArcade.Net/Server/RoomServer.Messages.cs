using System.Diagnostics.CodeAnalysis;
using LiteNetLib;
using VrArcade.Net.Protocol;

namespace VrArcade.Net.Server;

public sealed partial class RoomServer
{
    private void Handle(ClientSession session, ReadOnlySpan<byte> data, byte channel)
    {
        var reader = new WireReader(data);
        var kind = reader.ReadKind();
        if (channel == ProtocolInfo.StreamChannel && kind is not (MessageKind.Stream or MessageKind.Ping))
        {
            Drop(session, $"{DescribeKind((byte)kind)} on the stream channel");
            return;
        }
        switch (kind)
        {
            case MessageKind.Ping:
                HandlePing(session, ref reader);
                break;
            case MessageKind.SetNickname:
                session.Nickname = reader.ReadString(ProtocolInfo.MaxNicknameLength);
                reader.ExpectEnd();
                _log.Info($"{session.Describe()} is called \"{Shorten(session.Nickname)}\"");
                break;
            case MessageKind.JoinLobby:
                reader.ExpectEnd();
                HandleJoinLobby(session);
                break;
            case MessageKind.LeaveLobby:
                reader.ExpectEnd();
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
                reader.ReadBool();
                reader.ExpectEnd();
                HandleLeaveRoom(session);
                break;
            case MessageKind.SetRoomProperties:
                HandleSetRoomProperties(session, ref reader);
                break;
            case MessageKind.SetPlayerProperties:
                HandleSetPlayerProperties(session, ref reader);
                break;
            case MessageKind.Instantiate:
                HandleInstantiate(session, ref reader, data);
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
                HandleStream(session, ref reader, data);
                break;
            case MessageKind.LoadLevel:
                HandleLoadLevel(session, ref reader);
                break;
            case MessageKind.StatsRequest:
                reader.ExpectEnd();
                HandleStatsRequest(session);
                break;
            default:
                Drop(session, $"{DescribeKind((byte)kind)} is not a request");
                break;
        }
    }

    private void HandlePing(ClientSession session, ref WireReader reader)
    {
        var clientTime = reader.ReadDouble();
        reader.ExpectEnd();
        _writer.Reset();
        _writer.WriteKind(MessageKind.Pong);
        _writer.WriteDouble(clientTime);
        _writer.WriteDouble(ServiceTime);
        session.Peer.Send(_writer.WrittenSpan, ProtocolInfo.StreamChannel, DeliveryMethod.Unreliable);
        _messagesOut++;
    }

    private void HandleStatsRequest(ClientSession session)
    {
        _writer.Reset();
        _writer.WriteKind(MessageKind.Stats);
        _writer.WriteVarUInt((uint)_stats.ConnectedClients);
        _writer.WriteVarUInt((uint)_stats.Rooms);
        _writer.WriteDouble(_stats.MessagesInPerSecond);
        _writer.WriteDouble(_stats.MessagesOutPerSecond);
        _writer.WriteDouble(_stats.CpuPercent);
        SendReliable(session);
    }

    /// <summary>Answers a refused request so the client can report it; the refusal is logged too.</summary>
    private void SendError(ClientSession session, MessageKind request, ServiceErrorCode code, string message)
    {
        Drop(session, $"{request} refused: {message}");
        _writer.Reset();
        _writer.WriteKind(MessageKind.Error);
        _writer.WriteByte((byte)request);
        _writer.WriteShort((short)code);
        _writer.WriteString(message);
        SendReliable(session);
    }

    private bool RequireRoom(ClientSession session, MessageKind request, [NotNullWhen(true)] out Room? room)
    {
        room = session.Room;
        if (room is not null)
        {
            return true;
        }
        SendError(session, request, ServiceErrorCode.NotAllowed, "not in a room");
        return false;
    }
}
