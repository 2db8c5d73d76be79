using System.Buffers.Binary;
using LiteNetLib;

namespace VrArcade.Net.Server;

/// <summary>
/// A client's stream updates of one loop pass, kept in order and handed to the transport together at the pass's end,
/// so that they leave in as few datagrams as fit. Grows to the largest pass it has held, then allocates no more.
/// </summary>
internal sealed class OutgoingBatch
{
    /// <summary>Past this many bytes waiting, further updates for the client are dropped: it is far behind, or gone.</summary>
    public const int MaxBytes = 64 * 1024;

    private byte[] _bytes = new byte[1024];
    private int _length;

    public int Count { get; private set; }

    public int Bytes => _length;

    /// <summary>Keeps a copy of the message; false when that would pass <see cref="MaxBytes"/>.</summary>
    public bool TryAdd(ReadOnlySpan<byte> message)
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
        _length = needed;
        Count++;
        return true;
    }

    /// <summary>Queues every kept message with the transport, in order, and empties the batch.</summary>
    public void SendTo(NetPeer peer, byte channel, DeliveryMethod method)
    {
        var position = 0;
        while (position < _length)
        {
            var size = BinaryPrimitives.ReadUInt16LittleEndian(_bytes.AsSpan(position));
            peer.Send(_bytes.AsSpan(position + sizeof(ushort), size), channel, method);
            position += sizeof(ushort) + size;
        }
        Clear();
    }

    public void Clear()
    {
        _length = 0;
        Count = 0;
    }
}
