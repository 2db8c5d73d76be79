using VrArcade.Net.Protocol;

namespace VrArcade.Net.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// A joiner is sent the room's buffer only while fewer than this many of its reliable packets wait in the
    /// transport, so that a joiner who never reads costs about this much, not a copy of the whole buffer.
    /// </summary>
    private const int FeedQueuePackets = 128;

    private readonly List<ClientSession> _catchingUp = [];

    /// <summary>The most reliable packets waiting in the transport for any one client; for tests of the pacing.</summary>
    internal int MostQueuedReliablePackets()
    {
        var most = 0;
        foreach (var manager in _managers)
        {
            foreach (var peer in manager)
            {
                most = Math.Max(most, peer.GetPacketsCountInReliableQueue(ProtocolInfo.ReliableChannel, true));
            }
        }
        return most;
    }

    /// <summary>Tops up every joiner still being sent its room's buffer.</summary>
    private void FeedJoiners()
    {
        for (var i = _catchingUp.Count - 1; i >= 0; i--)
        {
            FeedBuffer(_catchingUp[i]);
        }
    }

    /// <summary>Sends the joiner the buffered events after its cursor, in order, as far as its queue allows; done when it has them all.</summary>
    private void FeedBuffer(ClientSession session)
    {
        var room = session.Room!;
        while (session.Peer.GetPacketsCountInReliableQueue(ProtocolInfo.ReliableChannel, true) < FeedQueuePackets)
        {
            var next = room.Buffer.After(session.BufferCursor);
            if (next is null)
            {
                session.CatchingUp = false;
                _catchingUp.Remove(session);
                return;
            }
            if (!SendReliable(session, next.Message) && session.Closing)
            {
                return;
            }
            // An event the transport refused (logged) is passed over rather than tried again without end.
            session.BufferCursor = next.Sequence;
        }
    }

    /// <summary>A message just kept in the buffer: members still catching up get it from there, in its order.</summary>
    private void SendBufferedToRoom(Room room, ClientSession? except)
    {
        var message = _writer.WrittenSpan;
        foreach (var member in room.Members)
        {
            if (member != except && !member.CatchingUp)
            {
                SendReliable(member, message);
            }
        }
    }
}
