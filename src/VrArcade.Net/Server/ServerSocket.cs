using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace VrArcade.Net.Server;

/// <summary>
/// The transport, with its own receive and update threads or in manual mode: read and updated by the loop when it is
/// polled, or, threaded (<c>transport_threads = 0</c>), updated by a send thread of its own (<see cref="SendThreads"/>)
/// and read by that thread or the loop, one at a time (<see cref="SocketReader"/>).
/// With a larger socket receive buffer than the transport's own 1 MB: datagrams that arrive
/// while the reading is held up (a collection, a busy machine) wait in the kernel instead of being dropped, connection
/// requests among them. The kernel may cap the size (net.core.rmem_max); <see cref="ReceiveBufferBytes"/> tells what it gave.
/// </summary>
internal sealed class ServerSocket : NetManager
{
    private readonly AcceptGuard _guard;

    public ServerSocket(INetEventListener listener, PacketLayerBase layer)
        : this(listener, new AcceptGuard(layer))
    {
    }

    private ServerSocket(INetEventListener listener, AcceptGuard guard)
        : base(listener, guard)
    {
        _guard = guard;
        guard.Socket = this;
    }

    protected override LiteNetPeer CreateIncomingPeer(LiteConnectionRequest request, int id)
    {
        _guard.Accept(request.RemoteEndPoint);
        return base.CreateIncomingPeer(request, id);
    }

    /// <summary>Asks for a receive buffer of this size; call after the socket is open.</summary>
    public void RequestReceiveBuffer(int bytes)
    {
        if (_udpSocketv4 is { } socket && socket.ReceiveBufferSize < bytes)
        {
            socket.ReceiveBufferSize = bytes;
        }
    }

    /// <summary>The socket itself, to wait on while nothing comes; null before the start.</summary>
    public System.Net.Sockets.Socket? Udp => _udpSocketv4;

    /// <summary>Any peer, connected or on its way in or out, that the transport's update must visit.</summary>
    public bool HasPeers => FirstPeer is not null;

    /// <summary>The receive buffer the kernel gave (Linux counts its own bookkeeping in, so about twice what was asked).</summary>
    public int ReceiveBufferBytes => _udpSocketv4?.ReceiveBufferSize ?? 0;

    /// <summary>
    /// The transport's update of every peer, safe beside the loop reading the socket. The manual update drops peers
    /// that have been disconnected for the timeout from the peer table without the table's lock, which the reading
    /// side takes to look peers up; so an update that will drop one holds it, as the transport's own thread does.
    /// Only this update ages a disconnected peer, so the look ahead sees the same peers the update will drop.
    /// </summary>
    public void UpdatePeers(float elapsedMs)
    {
        if (!HasPeerToDrop())
        {
            ManualUpdate(elapsedMs);
            return;
        }
        _peersLock.EnterWriteLock();
        try
        {
            ManualUpdate(elapsedMs);
        }
        finally
        {
            _peersLock.ExitWriteLock();
        }
    }

    /// <summary>The connected peer at <paramref name="endPoint"/>, looked up under the table's lock.</summary>
    public NetPeer? Find(IPEndPoint endPoint)
    {
        _peersLock.EnterReadLock();
        try
        {
            foreach (var peer in this)
            {
                if (peer.Equals(endPoint))
                {
                    return peer;
                }
            }
            return null;
        }
        finally
        {
            _peersLock.ExitReadLock();
        }
    }

    /// <summary>
    /// The transport sends its acceptance from the new peer's constructor and only then lists the peer. A client's
    /// first packets read on another thread in between (the transport's receive thread, or a send thread reading)
    /// would find no peer and be answered "peer not found", and after two such answers the client drops the
    /// connection. Until the peer being accepted is listed, what its end point sends is dropped here instead: the
    /// client sends it again.
    /// </summary>
    private sealed class AcceptGuard(PacketLayerBase inner) : PacketLayerBase(inner.ExtraPacketSizeForLayer)
    {
        private IPEndPoint? _accepting;

        public ServerSocket Socket { get; set; } = null!;

        /// <summary>Called before the peer is made; accepts come one at a time.</summary>
        public void Accept(IPEndPoint endPoint) => Volatile.Write(ref _accepting, endPoint);

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            inner.ProcessInboundPacket(ref endPoint, ref data, ref length);
            var accepting = Volatile.Read(ref _accepting);
            if (length == 0 || accepting is null || endPoint is LiteNetPeer || !accepting.Equals(endPoint))
            {
                return;
            }
            if (Socket.Find(endPoint) is null)
            {
                length = 0;
            }
            else
            {
                Interlocked.CompareExchange(ref _accepting, null, accepting);
            }
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) =>
            inner.ProcessOutBoundPacket(ref endPoint, ref data, ref offset, ref length);
    }

    private bool HasPeerToDrop()
    {
        foreach (var peer in this)
        {
            if (peer.ConnectionState == ConnectionState.Disconnected && peer.TimeSinceLastPacket > DisconnectTimeout)
            {
                return true;
            }
        }
        return false;
    }
}
