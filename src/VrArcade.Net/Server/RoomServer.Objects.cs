using LiteNetLib;
using VrArcade.Net.Protocol;

namespace VrArcade.Net.Server;

public sealed partial class RoomServer
{
    private void HandleInstantiate(ClientSession session, ref WireReader reader, ReadOnlySpan<byte> data)
    {
        var viewId = (int)reader.ReadVarUInt();
        var viewIdEnd = reader.Position;
        var template = reader.ReadString(ProtocolInfo.MaxTemplateNameLength);
        reader.ReadVector3();
        reader.ReadQuaternion();
        reader.ReadByte();
        SkipArray(ref reader);
        reader.ExpectEnd();
        if (!RequireRoom(session, MessageKind.Instantiate, out var room))
        {
            return;
        }
        if (viewId / ProtocolInfo.ViewIdsPerActor != session.ActorNumber || viewId % ProtocolInfo.ViewIdsPerActor == 0)
        {
            SendError(session, MessageKind.Instantiate, ServiceErrorCode.NotAllowed, $"view id {viewId} is not one of actor {session.ActorNumber}'s");
            return;
        }
        if (room.Views.ContainsKey(viewId))
        {
            SendError(session, MessageKind.Instantiate, ServiceErrorCode.BadRequest, $"view id {viewId} is in use");
            return;
        }
        if (template.Length == 0)
        {
            SendError(session, MessageKind.Instantiate, ServiceErrorCode.BadRequest, "no template name");
            return;
        }
        if (room.Buffer.Count >= _settings.MaxBufferedEventsPerRoom)
        {
            SendError(session, MessageKind.Instantiate, ServiceErrorCode.BufferFull, "the room keeps no more objects");
            return;
        }
        room.Views.Add(viewId, new ViewRecord(viewId, session.ActorNumber));

        // ObjectCreated is the request with the creator put in after the view id.
        _writer.Reset();
        _writer.WriteKind(MessageKind.ObjectCreated);
        _writer.WriteRaw(data[1..viewIdEnd]);
        _writer.WriteVarUInt((uint)session.ActorNumber);
        _writer.WriteRaw(data[viewIdEnd..]);
        room.Buffer.Add(new BufferedEvent(session.ActorNumber, viewId, _writer.WrittenSpan.ToArray()));
        SendReliableToRoom(room, except: session);
    }

    private void HandleRemoteCall(ClientSession session, ref WireReader reader)
    {
        var viewId = (int)reader.ReadVarUInt();
        var method = reader.ReadString(ProtocolInfo.MaxMethodNameLength);
        var buffered = reader.ReadBool();
        var arguments = reader.RemainingSpan;
        SkipArray(ref reader);
        reader.ExpectEnd();
        if (!RequireRoom(session, MessageKind.RemoteCall, out var room))
        {
            return;
        }
        if (method.Length == 0)
        {
            SendError(session, MessageKind.RemoteCall, ServiceErrorCode.BadRequest, "no method name");
            return;
        }
        if (room.FindView(viewId) is null)
        {
            SendError(session, MessageKind.RemoteCall, ServiceErrorCode.BadRequest, $"no view {viewId} in the room");
            return;
        }
        _writer.Reset();
        _writer.WriteKind(MessageKind.RemoteCallEvent);
        _writer.WriteVarUInt((uint)session.ActorNumber);
        _writer.WriteVarUInt((uint)viewId);
        _writer.WriteString(method);
        _writer.WriteRaw(arguments);
        if (buffered)
        {
            if (room.Buffer.Count < _settings.MaxBufferedEventsPerRoom)
            {
                room.Buffer.Add(new BufferedEvent(session.ActorNumber, viewId, _writer.WrittenSpan.ToArray()));
            }
            else
            {
                // The call still reaches the members present; only later joiners miss it.
                SendReliableToRoom(room, except: session);
                SendError(session, MessageKind.RemoteCall, ServiceErrorCode.BufferFull, $"the room buffers no more calls; {method} was sent but not kept");
                return;
            }
        }
        SendReliableToRoom(room, except: session);
    }

    private void HandleRequestOwnership(ClientSession session, ref WireReader reader)
    {
        var viewId = (int)reader.ReadVarUInt();
        reader.ExpectEnd();
        if (!RequireRoom(session, MessageKind.RequestOwnership, out var room))
        {
            return;
        }
        var view = room.FindView(viewId);
        if (view is null)
        {
            SendError(session, MessageKind.RequestOwnership, ServiceErrorCode.BadRequest, $"no view {viewId} in the room");
            return;
        }
        var owner = room.FindMember(room.EffectiveOwner(view));
        if (owner is null)
        {
            return;
        }
        _writer.Reset();
        _writer.WriteKind(MessageKind.OwnershipRequest);
        _writer.WriteVarUInt((uint)viewId);
        _writer.WriteVarUInt((uint)session.ActorNumber);
        SendReliable(owner);
    }

    private void HandleTransferOwnership(ClientSession session, ref WireReader reader)
    {
        var viewId = (int)reader.ReadVarUInt();
        var newOwner = (int)reader.ReadVarUInt();
        reader.ExpectEnd();
        if (!RequireRoom(session, MessageKind.TransferOwnership, out var room))
        {
            return;
        }
        var view = room.FindView(viewId);
        string? refusal = null;
        if (view is null)
        {
            refusal = $"no view {viewId} in the room";
        }
        else if (room.EffectiveOwner(view) != session.ActorNumber)
        {
            refusal = $"actor {session.ActorNumber} does not own view {viewId}";
        }
        else if (room.FindMember(newOwner) is null)
        {
            refusal = $"no actor {newOwner} in the room";
        }
        if (refusal is not null || view is null)
        {
            Drop(session, $"ownership transfer refused: {refusal}");
            _writer.Reset();
            _writer.WriteKind(MessageKind.OwnershipTransferFailed);
            _writer.WriteVarUInt((uint)viewId);
            _writer.WriteVarUInt((uint)session.ActorNumber);
            SendReliable(session);
            return;
        }
        var previous = room.EffectiveOwner(view);
        view.OwnerActor = newOwner;
        _writer.Reset();
        _writer.WriteKind(MessageKind.OwnershipChanged);
        _writer.WriteVarUInt((uint)viewId);
        _writer.WriteVarUInt((uint)newOwner);
        _writer.WriteVarUInt((uint)previous);
        SendReliableToRoom(room, except: null);
    }

    /// <summary>The hot path: checks the sender owns the view and the values are well formed, then forwards the same bytes.</summary>
    private void HandleStream(ClientSession session, ref WireReader reader, ReadOnlySpan<byte> data)
    {
        var viewId = (int)reader.ReadVarUInt();
        reader.ReadDouble();
        while (!reader.AtEnd)
        {
            WireValues.Skip(ref reader);
        }
        var room = session.Room;
        if (room is null)
        {
            Drop(session, "stream update outside a room");
            return;
        }
        var view = room.FindView(viewId);
        if (view is null || room.EffectiveOwner(view) != session.ActorNumber)
        {
            Drop(session, $"stream update for view {viewId}, which actor {session.ActorNumber} does not own");
            return;
        }
        foreach (var member in room.Members)
        {
            if (member != session)
            {
                member.Peer.Send(data, ProtocolInfo.StreamChannel, DeliveryMethod.Sequenced);
                _messagesOut++;
            }
        }
    }

    private static void SkipArray(ref WireReader reader)
    {
        var count = reader.ReadCount(ProtocolInfo.MaxArguments);
        for (var i = 0; i < count; i++)
        {
            WireValues.Skip(ref reader);
        }
    }
}
