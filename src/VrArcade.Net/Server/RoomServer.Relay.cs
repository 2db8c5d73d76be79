using LiteNetLib;
using VrArcade.Net.Protocol;

namespace VrArcade.Net.Server;

/// <summary>
/// Stream updates are not handed to the transport one by one as they are relayed: each receiver's updates of a loop
/// pass are kept in its batch and handed over at the end of the pass as batch messages of up to a datagram each, so
/// that the transport takes one packet, and makes one send call, per datagram rather than per update. A receiver for which the transport has not yet sent the last
/// <see cref="MaxUnsentBatches"/> batches keeps gathering: its next datagram then carries more, instead of the
/// transport's queue and packet pool growing while its send thread is behind.
/// </summary>
public sealed partial class RoomServer
{
    /// <summary>
    /// Batches handed over and not yet seen sent before the next is held back. Two let a send thread fall a pass
    /// behind without delaying anything; past that it is overloaded, and waiting merges more into each datagram.
    /// </summary>
    private const int MaxUnsentBatches = 2;

    /// <summary>A batch held this many passes in a row is handed over anyway (the transport may have dropped the last one).</summary>
    private const int MaxHeldPasses = 20;

    private readonly List<ClientSession> _batched = [];
    private readonly byte[] _batchScratch = new byte[ProtocolInfo.MaxStreamMessageBytes];
    private long _batchesHandedOver;
    private long _batchesHeld;

    private void QueueStream(ClientSession member, ReadOnlySpan<byte> data)
    {
        var batch = member.Batch ??= new OutgoingBatch();
        if (!batch.TryAdd(data))
        {
            _messagesDropped++;
            _counters.CountDrop(DropCause.Backlog);
            return;
        }
        if (!member.BatchListed)
        {
            member.BatchListed = true;
            _batched.Add(member);
        }
        _messagesOut++;
        _counters.CountOut(data);
    }

    /// <summary>The end of a pass: hands every receiver's batch to the transport, except where the last one still waits.</summary>
    private void FlushBatches()
    {
        var kept = 0;
        for (var i = 0; i < _batched.Count; i++)
        {
            var session = _batched[i];
            var batch = session.Batch!;
            if (session.Closing || session.Peer.ConnectionState != ConnectionState.Connected)
            {
                batch.Clear();
                session.BatchListed = false;
                continue;
            }
            // The transport sends all a client has queued at once: a datagram since the last hand-over means all were sent.
            var sent = session.Peer.Statistics.PacketsSent;
            if (sent != session.HandedOverAtDatagram)
            {
                session.UnsentBatches = 0;
            }
            if (session.UnsentBatches >= MaxUnsentBatches && session.HeldPasses < MaxHeldPasses)
            {
                session.HeldPasses++;
                _batchesHeld++;
                _batched[kept++] = session;
                continue;
            }
            session.HandedOverAtDatagram = sent;
            session.UnsentBatches++;
            session.HeldPasses = 0;
            session.BatchListed = false;
            batch.SendTo(session.Peer, ProtocolInfo.StreamChannel, DeliveryMethod.Unreliable, _batchScratch);
            _batchesHandedOver++;
        }
        _batched.RemoveRange(kept, _batched.Count - kept);
    }
}
