using VrArcade.Net.Protocol;
using VrArcade.Net.Protocol.Messages;

namespace VrArcade.Net.Server;

/// <summary>
/// A create on a node of a shared directory waits for its name to be claimed there, a round trip to the store:
/// the loop goes on meanwhile, and the create is finished (refused, handed over, or made here) once the answer is in.
/// </summary>
public sealed partial class RoomServer
{
    private readonly List<PendingClaim> _pendingClaims = [];

    private void ClaimThenCreate(ClientSession session, in CreateRoomMessage request, bool handedOver)
    {
        foreach (var pending in _pendingClaims)
        {
            if (pending.Session == session)
            {
                SendJoinFailed(session, MessageKind.CreateRoom, ServiceErrorCode.NotAllowed, "a create of this client is under way already");
                return;
            }
        }
        // A handed-over create claims again, for this node, the name the master role claimed for it: the claim may have lapsed on the way.
        var target = handedOver ? null : LeastLoadedNode();
        _pendingClaims.Add(new PendingClaim(session, request, target, _directory!.ClaimNameAsync(request.Name, target?.NodeId ?? _directory.NodeId)));
        // An answer known at once (the store away) goes out at once.
        FinishClaims();
    }

    /// <summary>The creates whose claim is answered, in the order they came.</summary>
    private void FinishClaims()
    {
        for (var i = 0; i < _pendingClaims.Count;)
        {
            var pending = _pendingClaims[i];
            if (!pending.Claim.IsCompleted)
            {
                i++;
                continue;
            }
            _pendingClaims.RemoveAt(i);
            // A client gone meanwhile leaves its claim to lapse.
            if (pending.Session.Peer.Tag == pending.Session && !pending.Session.Closing)
            {
                FinishCreate(pending.Session, pending.Request, pending.Target, pending.Claim.Result);
            }
        }
    }

    private void FinishCreate(ClientSession session, in CreateRoomMessage request, DirectoryNode? target, NameClaim claim)
    {
        if (claim == NameClaim.Taken)
        {
            SendJoinFailed(session, MessageKind.CreateRoom, ServiceErrorCode.RoomExists, $"a room named {request.Name} exists already");
        }
        else if (claim == NameClaim.Unavailable)
        {
            SendJoinFailed(session, MessageKind.CreateRoom, ServiceErrorCode.DirectoryUnavailable, "the room directory does not answer; try again shortly");
        }
        else if (target is not null)
        {
            _handOverWriter.Reset();
            request.Write(_handOverWriter);
            HandOver(session, target, $"to create room {request.Name}");
        }
        // What the client or this node did while the claim was on its way.
        else if (MayJoin(session, MessageKind.CreateRoom))
        {
            if (_roomsByName.ContainsKey(request.Name))
            {
                SendJoinFailed(session, MessageKind.CreateRoom, ServiceErrorCode.RoomExists, $"a room named {request.Name} exists already");
            }
            else if (_rooms.Count >= _settings.MaxRooms)
            {
                SendJoinFailed(session, MessageKind.CreateRoom, ServiceErrorCode.TooManyRooms, "the server has no room for more rooms");
            }
            else
            {
                MakeRoom(session, request);
            }
        }
    }

    private sealed record PendingClaim(ClientSession Session, CreateRoomMessage Request, DirectoryNode? Target, Task<NameClaim> Claim);
}
