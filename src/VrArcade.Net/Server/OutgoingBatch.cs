using System.Buffers.Binary;
using LiteNetLib;
using VrArcade.Net.Protocol;

namespace VrArcade.Net.Server;

/// <summary>
/// A client's stream updates, kept in order and handed to the transport together at the end of a loop pass, so that
/// they leave in as few datagrams as fit. Grows to the largest pass it has held, then allocates no more.
/// </summary>
internal sealed class OutgoingBatch
{
    /// <summary>
    /// Past this many bytes waiting (a second or more of a full room's updates), further updates for the client are
    /// dropped: the transport is far behind it, and they would be stale. Bounds the memory: 32 MB for 4,000 clients.
    /// </summary>
    public const int MaxBytes = 8 * 1024;

    private byte[] _bytes = new byte[512];
    private int _length;
    private int _lastMessageLength;

    public int Count { get; private set; }

    public int Bytes => _length;

    /// <summary>When the oldest kept update was taken off the transport (the start of its pass), in stopwatch ticks.</summary>
    public long OldestTicks { get; private set; }

    /// <summary>Another update the size of the last would not fit in the datagram: waiting longer merges nothing more.</summary>
    public bool FillsDatagram => 1 + _length + sizeof(ushort) + _lastMessageLength > ProtocolInfo.MaxStreamMessageBytes;

    /// <summary>
    /// Whether the batch goes at the end of this pass: it holds <paramref name="enough"/> updates or fills a datagram,
    /// or its oldest update would wait longer than <paramref name="waitTicks"/> if it stayed for the next pass,
    /// expected <paramref name="nextPassTicks"/> from now.
    /// </summary>
    public bool IsDue(int enough, long nowTicks, long nextPassTicks, long waitTicks) =>
        Count > 0 && (Count >= enough || FillsDatagram || nowTicks + nextPassTicks - OldestTicks > waitTicks);

    /// <summary>Keeps a copy of the message, taken off the transport at <paramref name="ticks"/>; false when that would pass <see cref="MaxBytes"/>.</summary>
    public bool TryAdd(ReadOnlySpan<byte> message, long ticks)
    {
        var needed = _length + sizeof(ushort) + message.Length;
        if (needed > MaxBytes || message.Length > ushort.MaxValue)
        {
            return false;
        }
        if (needed > _bytes.Length)
        {
            Array.Resize(ref _bytes, Math.Min(MaxBytes, Math.Max(needed, _bytes.Length * 2)));
        }
        BinaryPrimitives.WriteUInt16LittleEndian(_bytes.AsSpan(_length), (ushort)message.Length);
        message.CopyTo(_bytes.AsSpan(_length + sizeof(ushort)));
        if (Count == 0)
        {
            OldestTicks = ticks;
        }
        _length = needed;
        _lastMessageLength = message.Length;
        Count++;
        return true;
    }

    /// <summary>
    /// Queues every kept message with the transport, in order, and empties the batch: as few batch messages as fit in
    /// a datagram each (a message alone goes as itself), so that a pass costs the transport one packet per datagram
    /// rather than one per update.
    /// </summary>
    /// <param name="scratch">At least <see cref="ProtocolInfo.MaxStreamMessageBytes"/> bytes to build a batch message in.</param>
    public void SendTo(NetPeer peer, byte channel, DeliveryMethod method, byte[] scratch)
    {
        var position = 0;
        while (position < _length)
        {
            // Gather the entries that fit into one batch after its kind byte.
            var end = position;
            var entries = 0;
            while (end < _length)
            {
                var next = end + sizeof(ushort) + BinaryPrimitives.ReadUInt16LittleEndian(_bytes.AsSpan(end));
                if (entries > 0 && 1 + next - position > ProtocolInfo.MaxStreamMessageBytes)
                {
                    break;
                }
                end = next;
                entries++;
            }
            if (entries == 1 || 1 + end - position > ProtocolInfo.MaxStreamMessageBytes)
            {
                peer.Send(_bytes.AsSpan(position + sizeof(ushort), end - position - sizeof(ushort)), channel, method);
            }
            else
            {
                scratch[0] = (byte)MessageKind.StreamBatch;
                _bytes.AsSpan(position, end - position).CopyTo(scratch.AsSpan(1));
                peer.Send(scratch.AsSpan(0, 1 + end - position), channel, method);
            }
            position = end;
        }
        Clear();
    }

    public void Clear()
    {
        _length = 0;
        _lastMessageLength = 0;
        Count = 0;
    }
}
