using LiteNetLib;
using VrArcade.Net.Protocol;

namespace VrArcade.Net.Server;

/// <summary>
/// Stream updates are not handed to the transport one by one as they are relayed: each receiver's updates of a loop
/// pass are kept in its batch and handed over at the end of the pass as batch messages of up to a datagram each, so
/// that the transport takes one packet, and makes one send call, per datagram rather than per update.
/// </summary>
/// <remarks>
/// Holding a batch back while the transport had not yet sent the last ones was tried: it merged more but doubled the
/// median latency at 3,000 players (a held batch missed the send thread's next visit to its receiver).
/// </remarks>
public sealed partial class RoomServer
{
    private readonly List<ClientSession> _batched = [];
    private readonly byte[] _batchScratch = new byte[ProtocolInfo.MaxStreamMessageBytes];
    private long _batchesHandedOver;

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

    /// <summary>The end of a pass: hands every receiver's batch to the transport.</summary>
    private void FlushBatches()
    {
        foreach (var session in _batched)
        {
            session.BatchListed = false;
            if (session.Closing || session.Peer.ConnectionState != ConnectionState.Connected)
            {
                session.Batch!.Clear();
                continue;
            }
            session.Batch!.SendTo(session.Peer, ProtocolInfo.StreamChannel, DeliveryMethod.Unreliable, _batchScratch);
            _batchesHandedOver++;
        }
        _batched.Clear();
    }
}
