using System.Diagnostics;
using System.Net;
using System.Numerics;
using VrArcade.Net;
using VrArcade.Net.Client;
using VrArcade.Net.Server;

namespace VrArcade.Bench.Voice;

/// <summary>Twenty talkers in one room, each sending a 64-byte frame every 20 ms, through a threaded room server.</summary>
internal static class Relay
{
    public static void Run(int talkers, int seconds)
    {
        var server = new RoomServer(new ServerSettings { AppId = "bench", AppVersion = "1", StatsIntervalSeconds = 0, MaxPlayersPerRoom = 64 }, new Quiet());
        server.Start(IPAddress.Loopback, 0, threaded: true);
        var clients = new List<(RoomClient Client, Counter Heard)>();
        for (int i = 0; i < talkers; i++)
        {
            var heard = new Counter();
            var client = new RoomClient(new ClientSettings { ServerHost = "127.0.0.1", ServerPort = server.Port, AppId = "bench", AppVersion = "1" }, new Quiet()) { Listener = heard, Nickname = $"talker {i}" };
            client.Connect();
            clients.Add((client, heard));
        }
        PollUntil(clients, () => clients.TrueForAll(c => c.Client.State == ClientState.OnMaster));
        clients[0].Client.CreateRoom("Room_talk", new RoomOptions { MaxPlayers = 64 });
        PollUntil(clients, () => clients[0].Client.State == ClientState.InRoom);
        for (int i = 1; i < talkers; i++)
        {
            clients[i].Client.JoinRoom("Room_talk");
        }
        PollUntil(clients, () => clients.TrueForAll(c => c.Client.State == ClientState.InRoom && c.Client.CurrentRoom!.PlayerCount == talkers));
        var views = clients.ConvertAll(c => c.Client.Instantiate("Voice", Vector3.Zero, Quaternion.Identity, 0, null)!.ViewId);
        PollUntil(clients, () => clients.TrueForAll(c => c.Client.CurrentRoom!.Objects.Count == talkers));

        var frame = new byte[64];
        Stats before = Stats.Of(server);
        long sent = 0;
        long start = Stopwatch.GetTimestamp();
        long next = start;
        long period = Stopwatch.Frequency / 50;
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < seconds)
        {
            if (Stopwatch.GetTimestamp() >= next)
            {
                next += period;
                for (int i = 0; i < talkers; i++)
                {
                    clients[i].Client.SendVoiceFrame(views[i], frame);
                    sent++;
                }
            }
            foreach (var (client, _) in clients)
            {
                client.Poll();
            }
            Thread.Sleep(1);
        }
        double elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
        PollFor(clients, 300);
        Stats after = Stats.Of(server);
        long heardAll = 0;
        foreach (var (_, heard) in clients)
        {
            heardAll += heard.Frames;
        }
        long expected = sent * (talkers - 1);
        Console.WriteLine($"relay: {talkers} talkers, {sent / elapsed:F0} frames/s in, {heardAll / elapsed:F0} frames/s out ({100.0 * heardAll / expected:F2} % of {expected} delivered), " +
            $"server in {after.In - before.In} / out {after.Out - before.Out} messages, dropped {after.Dropped - before.Dropped}, voice refused {after.Refused - before.Refused}, " +
            $"process CPU (server and all clients) {after.Cpu.TotalMilliseconds - before.Cpu.TotalMilliseconds:F0} ms in {elapsed:F1} s, server loop allocations {server.Stats.LoopAllocatedBytesPerSecond:F0} B/s");
        foreach (var (client, _) in clients)
        {
            client.Dispose();
        }
        server.Stop();
    }

    private static void PollUntil(List<(RoomClient Client, Counter Heard)> clients, Func<bool> condition)
    {
        long start = Stopwatch.GetTimestamp();
        while (!condition())
        {
            if (Stopwatch.GetElapsedTime(start).TotalSeconds > 20)
            {
                throw new TimeoutException("the relay bench did not get its room together");
            }
            foreach (var (client, _) in clients)
            {
                client.Poll();
            }
            Thread.Sleep(1);
        }
    }

    private static void PollFor(List<(RoomClient Client, Counter Heard)> clients, int milliseconds)
    {
        long start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < milliseconds)
        {
            foreach (var (client, _) in clients)
            {
                client.Poll();
            }
            Thread.Sleep(1);
        }
    }

    private readonly record struct Stats(long In, long Out, long Dropped, long Refused, TimeSpan Cpu)
    {
        public static Stats Of(RoomServer server)
        {
            // The server's figures refresh once a second.
            Thread.Sleep(1100);
            ServerStats s = server.Stats;
            return new Stats(s.MessagesIn, s.MessagesOut, s.MessagesDropped, s.VoiceFramesRefused, Process.GetCurrentProcess().TotalProcessorTime);
        }
    }

    private sealed class Counter : IRoomClientListener
    {
        public long Frames { get; private set; }

        public void OnVoiceFrame(int viewId, RoomPlayer sender, ReadOnlySpan<byte> frame) => Frames++;
    }

    private sealed class Quiet : IServiceLog
    {
        public void Write(ServiceLogLevel level, string message)
        {
        }
    }
}
