/*
 * Runs the networked objects of a room: their creation, remote calls on their views, changes of
 * ownership, and the relay of stream updates and voice. A handler reads its message, checks room,
 * view and owner, and then either refuses the sender or updates the room and tells the members.
 * Events are composed once in the shared writer and sent from there, while stream updates are
 * queued for each member as they came. Creations and buffered calls are also kept in the room's
 * buffer for later joiners. Ownership is judged by the room's EffectiveOwner, not by the record's
 * OwnerActor alone.
 */
using System.Diagnostics;
using LiteNetLib;
using VrArcade.Net.Protocol;
using VrArcade.Net.Protocol.Messages;

namespace VrArcade.Net.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// The checks and the buffer come before any view is registered, so a refused creation leaves
    /// no views behind and the other members hear nothing of it.
    /// </summary>
    private void HandleInstantiate(ClientSession session, ref WireReader reader)
    {
        var request = InstantiateMessage.Read(ref reader);
        var viewId = request.ViewId;
        var template = request.TemplateName;
        if (!RequireRoom(session, MessageKind.Instantiate, out var room))
        {
            return;
        }
        for (var i = 0; i < request.Views.Length; i++)
        {
            var id = request.Views[i].ViewId;
            // Each actor has a block of ids, and integer division gives the block's actor. With
            // blocks of 1000, actor 3 could use 3001 to 3999: 3000 fails the remainder test and
            // 4001 belongs to actor 4.
            if (id / ProtocolInfo.ViewIdsPerActor != session.ActorNumber || id % ProtocolInfo.ViewIdsPerActor == 0)
            {
                SendError(session, MessageKind.Instantiate, ServiceErrorCode.NotAllowed, $"view id {id} is not one of actor {session.ActorNumber}'s");
                return;
            }
            // The search covers only the entries before this one, so a view does not match itself.
            // With ids 7, 8, 7 the third is refused. The Add further down relies on ids being new
            // to the room and unique in the request.
            if (room.Views.ContainsKey(id) || Array.FindIndex(request.Views, 0, i, v => v.ViewId == id) >= 0)
            {
                SendError(session, MessageKind.Instantiate, ServiceErrorCode.BadRequest, $"view id {id} is in use");
                return;
            }
        }
        if (template.Length == 0)
        {
            SendError(session, MessageKind.Instantiate, ServiceErrorCode.BadRequest, "no template name");
            return;
        }
        Compose(new ObjectCreatedMessage(session.ActorNumber, request.Views, template, request.Position, request.Rotation, request.Group, request.Data));
        // The null stands where a remote call puts its method name. A full buffer refuses the
        // whole object, since later joiners could not be told of it.
        if (!room.Buffer.TryAdd(session.ActorNumber, viewId, null, _writer.WrittenSpan))
        {
            SendError(session, MessageKind.Instantiate, ServiceErrorCode.BufferFull, "the room keeps no more objects");
            return;
        }
        // Every view of the object records the same root view id and the sender as owner, but
        // keeps its own mode.
        foreach (var view in request.Views)
        {
            room.Views.Add(view.ViewId, new ViewRecord(view.ViewId, session.ActorNumber, viewId, view.Mode));
        }
        // Sends the bytes composed above, so nothing in between may use the shared writer. The
        // creator is left out.
        SendBufferedToRoom(room, except: session);
    }

    private void HandleRemoteCall(ClientSession session, ref WireReader reader)
    {
        var request = RemoteCallMessage.Read(ref reader);
        var viewId = request.ViewId;
        var method = request.Method;
        var buffered = request.Buffered;
        if (!RequireRoom(session, MessageKind.RemoteCall, out var room))
        {
            return;
        }
        if (method.Length == 0)
        {
            SendError(session, MessageKind.RemoteCall, ServiceErrorCode.BadRequest, "no method name");
            return;
        }
        var target = room.FindView(viewId);
        if (target is null)
        {
            SendError(session, MessageKind.RemoteCall, ServiceErrorCode.BadRequest, $"no view {viewId} in the room");
            return;
        }
        // Only a fixed view limits its callers to the owner; in the other modes any member may
        // call a method on it.
        if (target.Mode == OwnershipMode.Fixed && room.EffectiveOwner(target) != session.ActorNumber)
        {
            _ownershipRefusals++;
            SendError(session, MessageKind.RemoteCall, ServiceErrorCode.NotAllowed, $"view {viewId} has a fixed owner; actor {session.ActorNumber} may not call {method} on it");
            return;
        }
        Compose(new RemoteCallEventMessage(session.ActorNumber, viewId, method, request.Arguments));
        // An unbuffered call reaches the members present and is not kept. In all three branches
        // the caller gets no copy of its own call.
        if (!buffered)
        {
            SendReliableToRoom(room, except: session);
        }
        else if (room.Buffer.TryAdd(session.ActorNumber, viewId, method, _writer.WrittenSpan))
        {
            SendBufferedToRoom(room, except: session);
        }
        else
        {
            // The call still reaches the members present; only later joiners miss it.
            SendReliableToRoom(room, except: session);
            // Has to follow the send, because the error is composed in the same writer and would
            // replace the call.
            SendError(session, MessageKind.RemoteCall, ServiceErrorCode.BufferFull, $"the room buffers no more calls; {method} was sent but not kept");
        }
    }

    /// <summary>
    /// The view's mode decides: a fixed view is refused, a takeover view moves at once, and
    /// otherwise the present owner is asked.
    /// </summary>
    private void HandleRequestOwnership(ClientSession session, ref WireReader reader)
    {
        var viewId = RequestOwnershipMessage.Read(ref reader).ViewId;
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
        var ownerActor = room.EffectiveOwner(view);
        // Tested before the mode, so an owner asking for its own fixed view is not refused; it
        // simply gets no answer.
        if (ownerActor == session.ActorNumber)
        {
            return;
        }
        switch (view.Mode)
        {
            case OwnershipMode.Fixed:
                RefuseOwnership(session, viewId, $"view {viewId} has a fixed owner");
                return;
            case OwnershipMode.Takeover:
                MoveOwnership(room, view, session.ActorNumber);
                return;
        }
        // The effective owner may be an actor who is not among the members. The requester is then
        // told of the failure instead of waiting, and this is not counted as an ownership refusal.
        var owner = room.FindMember(ownerActor);
        if (owner is null)
        {
            Drop(session, $"ownership request refused: view {viewId} has no owner in the room to ask");
            Compose(new OwnershipTransferFailedMessage(viewId, session.ActorNumber));
            SendReliable(session);
            return;
        }
        // Nothing changes in the room yet; the view moves only if the owner then sends a transfer.
        Compose(new OwnershipRequestMessage(viewId, session.ActorNumber));
        SendReliable(owner);
    }

    private void HandleTransferOwnership(ClientSession session, ref WireReader reader)
    {
        var (viewId, newOwner) = TransferOwnershipMessage.Read(ref reader);
        if (!RequireRoom(session, MessageKind.TransferOwnership, out var room))
        {
            return;
        }
        var view = room.FindView(viewId);
        string? refusal = null;
        // The first failed check gives the reason, so a stranger to a fixed view hears that it
        // does not own it. The null check must lead, as the later ones use the view.
        if (view is null)
        {
            refusal = $"no view {viewId} in the room";
        }
        else if (room.EffectiveOwner(view) != session.ActorNumber)
        {
            refusal = $"actor {session.ActorNumber} does not own view {viewId}";
        }
        else if (view.Mode == OwnershipMode.Fixed)
        {
            refusal = $"view {viewId} has a fixed owner";
        }
        else if (room.FindMember(newOwner) is null)
        {
            refusal = $"no actor {newOwner} in the room";
        }
        // A null view has always set a refusal; the second test only lets the compiler see that
        // the view is not null below.
        if (refusal is not null || view is null)
        {
            RefuseOwnership(session, viewId, refusal!);
            return;
        }
        MoveOwnership(room, view, newOwner);
    }

    private void MoveOwnership(Room room, ViewRecord view, int newOwner)
    {
        // Read before the assignment, which can change the effective owner. The mode is not
        // checked here, so callers must have done that. Everyone is told, the old and new owners
        // included.
        var previous = room.EffectiveOwner(view);
        view.OwnerActor = newOwner;
        Compose(new OwnershipChangedMessage(view.ViewId, newOwner, previous));
        SendReliableToRoom(room, except: null);
    }

    /// <summary>A request or transfer the view's mode or owner forbids: counted, logged, and answered to the sender.</summary>
    private void RefuseOwnership(ClientSession session, int viewId, string why)
    {
        // The answer is a failed transfer, not the general error message, and it carries the
        // sender's own actor number.
        _ownershipRefusals++;
        Drop(session, $"ownership change refused: {why}", DropCause.Ownership);
        Compose(new OwnershipTransferFailedMessage(viewId, session.ActorNumber));
        SendReliable(session);
    }

    /// <summary>Only the master client's declaration counts: the scene's views are its own until taken.</summary>
    private void HandleDeclareSceneViews(ClientSession session, ref WireReader reader)
    {
        var declared = DeclareSceneViewsMessage.Read(ref reader);
        var room = session.Room;
        // A client outside any room gets the same refusal as a member who is not the master.
        if (room is null || room.MasterActor != session.ActorNumber)
        {
            SendError(session, MessageKind.DeclareSceneViews, ServiceErrorCode.NotAllowed, "only the master client declares the scene's views");
            return;
        }
        foreach (var declaredView in declared.Views)
        {
            // Ids from ViewIdsPerActor upwards lie in the actors' blocks and are skipped without
            // an error, as are ids the room does not find. Only the mode is set; the owner stays
            // as it was.
            if (declaredView.ViewId < ProtocolInfo.ViewIdsPerActor && room.FindView(declaredView.ViewId) is { } view)
            {
                view.Mode = declaredView.Mode;
            }
        }
    }

    /// <summary>The hot path: the update was read (so it is well formed); checks the sender owns the view, then queues the same bytes for every other member.</summary>
    private void HandleStream(ClientSession session, int viewId, ReadOnlySpan<byte> data)
    {
        // Refused updates are dropped without an answer to the sender.
        var room = session.Room;
        if (room is null)
        {
            Drop(session, "stream update outside a room");
            return;
        }
        var view = room.FindView(viewId);
        if (view is null || room.EffectiveOwner(view) != session.ActorNumber)
        {
            _ownershipRefusals++;
            Drop(session, $"stream update for view {viewId}, which actor {session.ActorNumber} does not own", DropCause.Ownership);
            return;
        }
        foreach (var member in room.Members)
        {
            if (member != session)
            {
                // Only queued here; FlushBatches sends it at the end of this pass or a later one.
                // A member whose batch takes no more misses this update, and the others still get
                // it.
                QueueStream(member, data);
            }
        }
        // Observed once per update, not per receiver, and before the batch goes out, so time spent
        // waiting in a batch is not included.
        ObserveRelay();
    }

    /// <summary>Voice goes to the other members as it came, with its sender; like the stream, only from the view's owner, and no faster than a talker speaks.</summary>
    private void HandleVoiceFrame(ClientSession session, ref WireReader reader)
    {
        // A malformed frame throws before any check in RelayVoiceFrame can count it, so it is
        // counted here and thrown on. The other refusals return instead, so none is counted twice.
        try
        {
            RelayVoiceFrame(session, ref reader);
        }
        catch (WireFormatException)
        {
            _voiceRefusals++;
            throw;
        }
    }

    private void RelayVoiceFrame(ClientSession session, ref WireReader reader)
    {
        var frame = VoiceFrameMessage.Read(ref reader);
        var room = session.Room;
        if (room is null)
        {
            _voiceRefusals++;
            Drop(session, "voice frame outside a room");
            return;
        }
        var view = room.FindView(frame.ViewId);
        if (view is null || room.EffectiveOwner(view) != session.ActorNumber)
        {
            _ownershipRefusals++;
            _voiceRefusals++;
            Drop(session, $"voice frame for view {frame.ViewId}, which actor {session.ActorNumber} does not own", DropCause.Ownership);
            return;
        }
        // A frame of exactly the limit passes.
        if (frame.Frame.Length > _settings.MaxVoiceFrameBytes)
        {
            _voiceRefusals++;
            Drop(session, $"voice frame of {frame.Frame.Length} bytes, over the limit of {_settings.MaxVoiceFrameBytes}", DropCause.Oversize);
            return;
        }
        // Comes last because it spends a token: a frame refused for its room, owner or size costs
        // the talker nothing.
        if (!TakeVoiceToken(session))
        {
            _voiceRefusals++;
            Drop(session, $"voice frame over the limit of {_settings.MaxVoiceFramesPerSecond} a second", DropCause.RateLimit);
            return;
        }
        // The event adds the sender's actor number, so the bytes differ from those received; they
        // are composed once for all receivers.
        Compose(new VoiceFrameEventMessage(session.ActorNumber, frame.ViewId, frame.Frame));
        foreach (var member in room.Members)
        {
            if (member != session)
            {
                // Voice skips the batches and goes to the transport at once. The counts are per
                // receiver: one frame in a room of five adds four messages out.
                member.Peer.Send(_writer.WrittenSpan, ProtocolInfo.VoiceChannel, DeliveryMethod.Unreliable);
                _sentThisPass = true;
                _messagesOut++;
                _counters.CountOut(_writer.WrittenSpan);
            }
        }
        ObserveRelay();
    }

    /// <summary>
    /// A token bucket: tokens grow with time at the allowed rate, and each frame spends one. At a
    /// limit of 50, a session with 0.4 tokens gains 1 in 20 ms, sends a frame and keeps 0.4.
    /// </summary>
    private bool TakeVoiceToken(ClientSession session)
    {
        var now = Stopwatch.GetTimestamp();
        // Zero means no earlier frame, so nothing is added and the session's starting tokens
        // decide. The cast comes before the division, as whole seconds would turn 20 ms into 0.
        var seconds = session.VoiceRefilledTicks == 0 ? 0 : (double)(now - session.VoiceRefilledTicks) / Stopwatch.Frequency;
        // Stored even when the frame is then refused; the time is not lost, because its share is
        // already in the tokens.
        session.VoiceRefilledTicks = now;
        var limit = _settings.MaxVoiceFramesPerSecond;
        // The cap keeps a long silence from saving up more than one second's worth of frames.
        session.VoiceTokens = Math.Min(limit, session.VoiceTokens + seconds * limit);
        if (session.VoiceTokens < 1)
        {
            return false;
        }
        session.VoiceTokens--;
        return true;
    }
}
