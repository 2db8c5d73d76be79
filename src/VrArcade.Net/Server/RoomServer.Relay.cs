using System.Diagnostics;
using LiteNetLib;
using VrArcade.Net.Protocol;

namespace VrArcade.Net.Server;

/// <summary>
/// Stream updates are not handed to the transport one by one as they are relayed: each receiver's updates wait in its
/// batch and go at the end of a loop pass as batch messages of up to a datagram each, so that the transport takes one
/// packet, and makes one send call, per datagram rather than per update. A batch goes once it holds two updates or
/// fills a datagram, and at the last pass before its oldest update would have waited longer than
/// <see cref="ServerSettings.StreamBatchWaitMs"/>.
/// </summary>
/// <remarks>
/// A receiver in a room of 20 at 10 updates a second gets about one update every 5 ms, so a batch of one pass (about
/// 1 ms) is most often a single update and a datagram of its own. A second update halves the send calls of the two and
/// waits for nothing; waiting on for a third would save less for a longer wait. Tried and measured instead: sending
/// every batch on a fixed beat (more latency for the same merging), a timer from a batch's first update alone (the
/// first update waits the whole bound), and holding a batch while the transport had not yet sent the last ones (twice
/// the median latency at 3,000 players: a held batch missed the send thread's next visit to its receiver).
/// </remarks>
public sealed partial class RoomServer
{
    /// <summary>Updates a batch waits for before it goes without waiting out the bound.</summary>
    private const int UpdatesPerMerge = 2;

    private readonly List<ClientSession> _batched = [];
    private readonly byte[] _batchScratch = new byte[ProtocolInfo.MaxStreamMessageBytes];
    private long _batchesHandedOver;

    /// <summary>The time between the last two pass starts: how much later the next pass is expected.</summary>
    private long _passIntervalTicks;

    /// <summary>Something was handed to the transport in this pass, so its send threads have work.</summary>
    private bool _sentThisPass;

    private void QueueStream(ClientSession member, ReadOnlySpan<byte> data)
    {
        var batch = member.Batch ??= new OutgoingBatch();
        if (!batch.TryAdd(data, _passStartTicks))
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

    /// <summary>The end of a pass: hands the batches that are due to the transport and keeps the rest listed, in order.</summary>
    private void FlushBatches()
    {
        var now = Stopwatch.GetTimestamp();
        var waitTicks = _settings.StreamBatchWaitMs * Stopwatch.Frequency / 1000;
        var kept = 0;
        // By index: the kept ones move up in place, which an enumerator would refuse.
        for (var i = 0; i < _batched.Count; i++)
        {
            var session = _batched[i];
            var batch = session.Batch!;
            if (batch.Count == 0 || session.Closing || session.Peer.ConnectionState != ConnectionState.Connected)
            {
                batch.Clear();
            }
            else if (batch.IsDue(UpdatesPerMerge, now, _passIntervalTicks, waitTicks))
            {
                batch.SendTo(session.Peer, ProtocolInfo.StreamChannel, DeliveryMethod.Unreliable, _batchScratch);
                _batchesHandedOver++;
                _sentThisPass = true;
            }
            else
            {
                _batched[kept++] = session;
                continue;
            }
            session.BatchListed = false;
        }
        _batched.RemoveRange(kept, _batched.Count - kept);
    }

    /// <summary>Updates still waiting for a member leaving its room were relayed from that room: they go with it.</summary>
    private static void DropWaitingUpdates(ClientSession session) => session.Batch?.Clear();
}
