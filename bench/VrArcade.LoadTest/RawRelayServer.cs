using LiteNetLib;

namespace VrArcade.LoadTest;

/// <summary>
/// The transport with no protocol: peers are put in groups of <c>groupSize</c> in connection order and every
/// datagram is relayed to the rest of its group, polled the same way as the room server's threaded loop.
/// </summary>
internal static class RawRelayServer
{
    public const string Key = "raw-relay";

    public static void Run(int port, int groupSize)
    {
        var groups = new List<List<NetPeer>>();
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += request => request.AcceptIfKey(Key);
        listener.PeerConnectedEvent += peer =>
        {
            if (groups.Count == 0 || groups[^1].Count >= groupSize)
            {
                groups.Add([]);
            }
            groups[^1].Add(peer);
            peer.Tag = groups[^1];
        };
        listener.PeerDisconnectedEvent += (peer, _) => (peer.Tag as List<NetPeer>)?.Remove(peer);
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            if (peer.Tag is not List<NetPeer> group)
            {
                return;
            }
            var data = reader.GetRemainingBytesSpan();
            foreach (var other in group)
            {
                if (other != peer)
                {
                    other.Send(data, channel, method);
                }
            }
        };
        var manager = new NetManager(listener) { ChannelsCount = 2, AutoRecycle = true, UpdateTime = 5, IPv6Enabled = false };
        manager.Start(port);
        Console.WriteLine($"raw relay listening on UDP port {manager.LocalPort}, groups of {groupSize}; Ctrl+C stops");
        var running = true;
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            running = false;
        };
        while (running)
        {
            manager.PollEvents();
            manager.TriggerUpdate();
            Thread.Sleep(1);
        }
        manager.Stop();
    }
}
