using LiteNetLib;
using LiteNetLib.Layers;

namespace VrArcade.Net.Server;

/// <summary>
/// The transport with a larger socket receive buffer than its own 1 MB: datagrams that arrive while the receive
/// thread is held up (a collection, a busy machine) wait in the kernel instead of being dropped, connection requests
/// among them. The kernel may cap the size (net.core.rmem_max); <see cref="ReceiveBufferBytes"/> tells what it gave.
/// </summary>
internal sealed class ServerSocket(INetEventListener listener, PacketLayerBase layer) : NetManager(listener, layer)
{
    /// <summary>Asks for a receive buffer of this size; call after the socket is open.</summary>
    public void RequestReceiveBuffer(int bytes)
    {
        if (_udpSocketv4 is { } socket && socket.ReceiveBufferSize < bytes)
        {
            socket.ReceiveBufferSize = bytes;
        }
    }

    /// <summary>The receive buffer the kernel gave (Linux counts its own bookkeeping in, so about twice what was asked).</summary>
    public int ReceiveBufferBytes => _udpSocketv4?.ReceiveBufferSize ?? 0;
}
