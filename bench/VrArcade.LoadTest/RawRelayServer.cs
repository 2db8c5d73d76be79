using System.Diagnostics;
using System.Globalization;
using LiteNetLib;

namespace VrArcade.LoadTest;

/// <summary>
/// The transport with no protocol: peers are put in groups of <c>groupSize</c> in connection order and every
/// datagram is relayed to the rest of its group, polled the same way as the room server's threaded loop. With several
/// sockets (consecutive ports, a send thread each, as the room server has) a group spans them.
/// </summary>
internal static class RawRelayServer
{
    public const string Key = "raw-relay";
    private const double StatsIntervalSeconds = 5;

    public static void Run(int port, int groupSize, int sockets = 1)
    {
        long relayed = 0;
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
                    relayed++;
                }
            }
        };
        var managers = new NetManager[Math.Max(1, sockets)];
        for (var i = 0; i < managers.Length; i++)
        {
            managers[i] = new NetManager(listener) { ChannelsCount = 2, AutoRecycle = true, UpdateTime = 5, IPv6Enabled = false, EnableStatistics = true, PacketPoolSize = 50_000 };
            managers[i].Start(i == 0 ? port : managers[0].LocalPort + i);
        }
        Console.WriteLine($"raw relay listening on UDP port {managers[0].LocalPort} ({managers.Length} sockets), groups of {groupSize}; Ctrl+C stops");
        var running = true;
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            running = false;
        };
        var process = Process.GetCurrentProcess();
        var lastTicks = Stopwatch.GetTimestamp();
        var (lastRelayed, lastDatagrams, lastAllocated, lastCpu) = (0L, 0L, 0L, process.TotalProcessorTime);
        while (running)
        {
            foreach (var manager in managers)
            {
                manager.PollEvents();
            }
            foreach (var manager in managers)
            {
                manager.TriggerUpdate();
            }
            Thread.Sleep(1);
            if (Stopwatch.GetElapsedTime(lastTicks).TotalSeconds >= StatsIntervalSeconds)
            {
                // The same figures as the room server's stats line, so that the two can be set side by side.
                var seconds = Stopwatch.GetElapsedTime(lastTicks).TotalSeconds;
                lastTicks = Stopwatch.GetTimestamp();
                process.Refresh();
                var (peers, datagrams, allocated, cpu) = (managers.Sum(m => m.ConnectedPeersCount), managers.Sum(m => m.Statistics.PacketsSent), GC.GetTotalAllocatedBytes(), process.TotalProcessorTime);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"raw stats peers={peers} out_per_s={(relayed - lastRelayed) / seconds:F0} datagrams_out_per_s={(datagrams - lastDatagrams) / seconds:F0} cpu={(cpu - lastCpu).TotalSeconds / seconds * 100:F0}% alloc_per_s={(allocated - lastAllocated) / seconds:F0}"));
                (lastRelayed, lastDatagrams, lastAllocated, lastCpu) = (relayed, datagrams, allocated, cpu);
            }
        }
        foreach (var manager in managers)
        {
            manager.Stop();
        }
    }
}
