/*
 * Finds ports by letting the system choose: a socket is bound to loopback port 0 and the number it
 * got is read back. For a UDP range the following ports are then bound one by one, and one failure
 * drops the whole attempt. The sockets are closed before a method returns, so the numbers are not
 * reserved for the caller.
 */
using System.Net;
using System.Net.Sockets;

namespace VrArcade.LoadTest.MultiNode;

/// <summary>Free loopback ports for the programs of a run, so that runs beside other work on the machine do not collide.</summary>
internal static class FreePorts
{
    public static int Tcp()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>The first of <paramref name="count"/> consecutive free UDP ports.</summary>
    public static int Udp(int count)
    {
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var sockets = new List<Socket>();
            try
            {
                var first = Bind(0, sockets);
                var all = true;
                // With count 3, a first port of 65534 fails at i = 2, as 65536 is past the last
                // port.
                for (var i = 1; i < count && all; i++)
                {
                    all = first + i <= 65535 && TryBind(first + i, sockets);
                }
                if (all)
                {
                    return first;
                }
            }
            finally
            {
                sockets.ForEach(s => s.Dispose());
            }
        }
        throw new IOException($"found no {count} consecutive free UDP ports");
    }

    private static bool TryBind(int port, List<Socket> sockets)
    {
        try
        {
            Bind(port, sockets);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int Bind(int port, List<Socket> sockets)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Listed before the bind, so that a socket whose bind throws is still disposed by the
        // finally in Udp.
        sockets.Add(socket);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
