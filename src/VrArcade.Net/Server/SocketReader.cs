using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace VrArcade.Net.Server;

/// <summary>
/// Who reads one socket of a threaded server in manual mode: the loop, at the start of a pass, while the socket's send
/// thread is idle; the send thread, after each update, otherwise. A claim taken with one atomic exchange keeps two
/// threads from reading at once. What the transport raises while the send thread reads is held here, the data copied,
/// until the loop takes it under the claim: the server's state is touched on the loop only, and the loop accepts a
/// connection only while it holds the claim, so no other thread reads the socket between the transport's answer to the
/// client and its listing of the new peer.
/// </summary>
internal sealed class SocketReader
{
    /// <summary>Events held past this many, the send thread leaves the rest in the kernel's buffer for later.</summary>
    public const int MaxHeld = 8192;

    private int _claim;
    private volatile bool _sendThreadBusy;
    private int _readAfterUpdate;
    private Held[] _held = new Held[256];
    private byte[] _bytes = new byte[64 * 1024];
    private int _used;

    public enum Kind : byte { Receive, Request, Disconnect, Error }

    public readonly record struct Held(
        Kind Kind, NetPeer? Peer, ConnectionRequest? Request, byte Channel, DeliveryMethod Method, DisconnectReason Reason,
        IPEndPoint? EndPoint, SocketError Error, int Offset, int Length);

    /// <summary>The send thread is updating or reading: the loop leaves the reading to it.</summary>
    public bool SendThreadBusy
    {
        get => _sendThreadBusy;
        set => _sendThreadBusy = value;
    }

    /// <summary>
    /// The loop woke the send thread after a pass that sent: it reads after its update. Not after a wake only for the
    /// peers' timers, when the loop may be waiting on the socket and would not see what the send thread took from it.
    /// </summary>
    public void AskToRead() => Volatile.Write(ref _readAfterUpdate, 1);

    /// <summary>Whether the loop asked for a read since the last take; atomic, so that an ask that comes meanwhile is kept.</summary>
    public bool TakeAskToRead() => Interlocked.Exchange(ref _readAfterUpdate, 0) != 0;

    /// <summary>Set by the send thread on itself while it reads, so that what the transport raises then is held.</summary>
    public bool SendThreadReading { get; set; }

    public int Count { get; private set; }

    public bool TryClaim() => Interlocked.CompareExchange(ref _claim, 1, 0) == 0;

    public void Release() => Volatile.Write(ref _claim, 0);

    public Held this[int index] => _held[index];

    public ReadOnlySpan<byte> Data(in Held held) => _bytes.AsSpan(held.Offset, held.Length);

    /// <summary>Empties the held events once the loop has taken them (under the claim).</summary>
    public void Clear()
    {
        Array.Clear(_held, 0, Count);
        Count = 0;
        _used = 0;
    }

    public void HoldReceive(NetPeer peer, ReadOnlySpan<byte> data, byte channel, DeliveryMethod method)
    {
        if (_used + data.Length > _bytes.Length)
        {
            Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _used + data.Length));
        }
        data.CopyTo(_bytes.AsSpan(_used));
        Add(new Held(Kind.Receive, peer, null, channel, method, default, null, default, _used, data.Length));
        _used += data.Length;
    }

    public void HoldRequest(ConnectionRequest request) => Add(new Held(Kind.Request, null, request, 0, default, default, null, default, 0, 0));

    public void HoldDisconnect(NetPeer peer, DisconnectReason reason) => Add(new Held(Kind.Disconnect, peer, null, 0, default, reason, null, default, 0, 0));

    public void HoldError(IPEndPoint endPoint, SocketError error) => Add(new Held(Kind.Error, null, null, 0, default, default, endPoint, error, 0, 0));

    private void Add(in Held held)
    {
        if (Count == _held.Length)
        {
            Array.Resize(ref _held, Count * 2);
        }
        _held[Count++] = held;
    }
}
