using System.Diagnostics;
using VrArcade.Net.Client;
using Xunit.Abstractions;

namespace VrArcade.Net.Tests;

/// <summary>
/// The dedicated server in a network namespace of its own, four players in one room on the far side of a link that
/// loses or delays packets: the pose stream (unreliable, newest per view) and the remote calls (reliable, ordered) keep
/// what their delivery modes promise, and the figures are written out.
/// </summary>
public sealed class NetworkFaultTests(ITestOutputHelper output)
{
    private const int Players = 4;

    [NetworkFaultFact]
    public void Under_packet_loss_poses_keep_flowing_never_backwards_and_every_call_arrives_in_order()
    {
        using var link = new FaultyLink(delayLine: false);
        var version = $"loss-{Guid.NewGuid():N}";
        using var server = new ServerProcess(version, [], link.Server);
        using var pool = new ClientPool(version, 5000, link.InClientNamespace);
        Fill(pool, server.Port);

        var clean = Phase.Run(pool, TimeSpan.FromSeconds(3));
        link.SetLoss(20, server.Port);
        var lossy = Phase.Run(pool, TimeSpan.FromSeconds(8));
        // Still losing packets: the calls sent last are resent until they are in.
        pool.WaitUntil(() => pool.Traffic.All(t => t.AllCallsArrived), "every call in, under loss", TimeSpan.FromSeconds(30));
        var (seen, dropped) = link.LossCounters();

        AssertDeliveryModesHeld(pool);
        // A lost key costs the deltas made against it too, so far more than a fifth of the poses go.
        Assert.True(lossy.Fractions().Min() > 0.15, $"poses kept flowing under loss: {lossy.Describe()}");
        Assert.True(lossy.Fractions().Max() < 0.95, $"the loss rule dropped poses: {lossy.Describe()}");
        // The transport's resend wait follows its round-trip estimate, which a slow ping stretched to hundreds of ms.
        Assert.True(lossy.CallLatency(0.5) < 200, $"calls resent promptly under loss: {lossy.Describe()}");
        output.WriteLine($"no loss: {clean.Describe()}");
        output.WriteLine($"20 % loss each way ({dropped} of {seen} packets dropped, {100.0 * dropped / Math.Max(1, seen):F1} %): {lossy.Describe()}");
    }

    [NetworkFaultFact]
    public void Under_delay_and_jitter_poses_never_go_backwards_and_every_call_arrives_in_order()
    {
        using var link = new FaultyLink(delayLine: true);
        var version = $"delay-{Guid.NewGuid():N}";
        using var server = new ServerProcess(version, [], link.Server);
        using var pool = new ClientPool(version, 5000, link.InClientNamespace);
        Fill(pool, server.Port);

        var clean = Phase.Run(pool, TimeSpan.FromSeconds(3));
        link.SetDelay("40+10");
        var delayed = Phase.Run(pool, TimeSpan.FromSeconds(6));
        link.SetDelay("40+10", reorder: true);
        var reordered = Phase.Run(pool, TimeSpan.FromSeconds(6));
        link.SetLoss(10, server.Port);
        var reorderedLossy = Phase.Run(pool, TimeSpan.FromSeconds(6));
        pool.WaitUntil(() => pool.Traffic.All(t => t.AllCallsArrived), "every call in, under delay and loss", TimeSpan.FromSeconds(30));

        AssertDeliveryModesHeld(pool);
        // Both clients' legs cross the delayed link: a pose takes about twice the delay longer.
        Assert.True(delayed.PoseLatency(0.5) - clean.PoseLatency(0.5) > 40, $"the link delayed poses: {clean.Describe()} / {delayed.Describe()}");
        // Order is judged per view: a pose overtaken by another player's is not dropped as old.
        Assert.True(reordered.Fractions().Min() > 0.8, $"poses kept under reordering: {reordered.Describe()}");
        output.WriteLine($"wirefilter, no delay: {clean.Describe()}");
        output.WriteLine($"40 +/- 10 ms each way, in order: {delayed.Describe()}");
        output.WriteLine($"40 +/- 10 ms each way, reordering: {reordered.Describe()}");
        output.WriteLine($"and 10 % loss each way: {reorderedLossy.Describe()}");
        output.WriteLine($"latency added by the delay: poses {delayed.PoseLatency(0.5) - clean.PoseLatency(0.5):F0} ms, calls {delayed.CallLatency(0.5) - clean.CallLatency(0.5):F0} ms (median)");
    }

    [NetworkFaultFact]
    public void Under_reordering_two_speakers_voice_frames_all_reach_the_listener_none_dropped_as_late()
    {
        const int frames = 250;
        using var link = new FaultyLink(delayLine: true);
        var version = $"voice-{Guid.NewGuid():N}";
        using var server = new ServerProcess(version, [], link.Server);
        using var pool = new ClientPool(version, 5000, link.InClientNamespace);
        var members = Enumerable.Range(0, 3).Select(i => pool.Connected(FaultyLink.ServerAddress, server.Port, $"player {i}")).ToArray();
        Assert.True(members[0].Client.CreateRoom("voices", new RoomOptions { MaxPlayers = 3 }));
        pool.WaitUntil(() => members[0].Client.State == ClientState.InRoom, "the room made");
        Assert.True(members[1].Client.JoinRoom("voices") && members[2].Client.JoinRoom("voices"));
        pool.WaitUntil(() => members.All(m => m.Client.State == ClientState.InRoom), "every player in the room");
        var speakers = members[..2];
        var listener = members[2];
        var views = speakers.Select(s => s.Client.Instantiate("Generic VR Player", default, System.Numerics.Quaternion.Identity, 0, null)!.ViewId).ToArray();
        pool.WaitUntil(() => views.All(v => listener.Client.CurrentRoom!.Objects.ContainsKey(v)), "the listener has both speakers");
        link.SetDelay("40+10", reorder: true);

        // Both talk at once, a numbered 20 ms frame each, as a voice sends them.
        var frame = new byte[40];
        var sent = 0;
        var period = Stopwatch.Frequency / 50;
        var next = Stopwatch.GetTimestamp();
        pool.WaitUntil(() =>
        {
            if (Stopwatch.GetTimestamp() >= next)
            {
                next += period;
                sent++;
                BitConverter.TryWriteBytes(frame, sent);
                for (var i = 0; i < speakers.Length; i++)
                {
                    Assert.True(speakers[i].Client.SendVoiceFrame(views[i], frame));
                }
            }
            return sent == frames;
        }, "every frame sent", TimeSpan.FromSeconds(frames / 50 + 10));
        bool AllIn() => views.All(v => Received(listener, v).Count == frames);
        pool.WaitUntil(() => AllIn() || Stopwatch.GetTimestamp() > next + 2 * Stopwatch.Frequency, "the frames on their way");

        var heard = views.Select(v => Received(listener, v)).ToArray();
        var overtaken = heard.Sum(h => h.Zip(h.Skip(1)).Count(p => p.Second < p.First));
        output.WriteLine($"frames per speaker {string.Join(" / ", heard.Select(h => h.Distinct().Count()))} of {frames}, {overtaken} arrived after a later one of their speaker");
        foreach (var (view, received) in views.Zip(heard))
        {
            // Nothing is lost on this link: a frame that is missing was dropped for coming late (one channel sequenced
            // for all speakers lost about a sixth of them here); two spare for a datagram lost on a busy machine.
            Assert.True(received.Distinct().Count() >= frames - 2, $"view {view}: {received.Distinct().Count()} of {frames} frames heard, {received.Count} deliveries");
        }
    }

    /// <summary>The numbers of a view's voice frames in the order the listener got them.</summary>
    private static List<int> Received(TestClient listener, int viewId)
    {
        var prefix = $"voice {viewId} from ";
        var numbers = new List<int>();
        foreach (var line in listener.Listener.Events)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                var bytes = line[(line.IndexOf(": ", StringComparison.Ordinal) + 2)..].Split(',').Take(4).Select(byte.Parse).ToArray();
                numbers.Add(BitConverter.ToInt32(bytes));
            }
        }
        return numbers;
    }

    private static void Fill(ClientPool pool, int port)
    {
        var members = Enumerable.Range(0, Players).Select(i => pool.Connected(FaultyLink.ServerAddress, port, $"player {i}")).ToArray();
        Assert.True(members[0].Client.CreateRoom("faulty", new RoomOptions { MaxPlayers = Players }));
        pool.WaitUntil(() => members[0].Client.State == ClientState.InRoom, "the room made");
        foreach (var member in members[1..])
        {
            Assert.True(member.Client.JoinRoom("faulty"));
        }
        pool.WaitUntil(() => members.All(m => m.Client.State == ClientState.InRoom), "every player in the room");
        pool.StreamInRoom(members);
        pool.RunFor(TimeSpan.FromSeconds(1));
    }

    private static void AssertDeliveryModesHeld(ClientPool pool)
    {
        foreach (var traffic in pool.Traffic)
        {
            Assert.Equal(ClientState.InRoom, traffic.Sender.Client.State);
            traffic.AssertPosesNeverGoBack();
            traffic.AssertCallsAllInOrder();
        }
    }

    /// <summary>What was sent in a stretch of the run; its figures are read once everything sent in it is in.</summary>
    private sealed class Phase
    {
        private readonly List<(PoseTraffic Traffic, int PosesFrom, int PosesTo, int CallsFrom, int CallsTo)> _sent = [];
        private double _roundTripMs;
        private double _longestGapMs;
        private long _undecodable;

        public static Phase Run(ClientPool pool, TimeSpan duration)
        {
            var phase = new Phase();
            var from = pool.Traffic.ToDictionary(t => t, t => (t.PosesSent, t.CallsSent));
            var started = Stopwatch.GetTimestamp();
            var undecodable = pool.Clients.Sum(c => c.Client.UndecodableStreamUpdates);
            pool.RunFor(duration);
            phase._undecodable = pool.Clients.Sum(c => c.Client.UndecodableStreamUpdates) - undecodable;
            foreach (var traffic in pool.Traffic)
            {
                phase._sent.Add((traffic, from[traffic].PosesSent, traffic.PosesSent, from[traffic].CallsSent, traffic.CallsSent));
                foreach (var receiver in traffic.Receivers)
                {
                    phase._longestGapMs = Math.Max(phase._longestGapMs, traffic.Of(receiver).LongestGapMs(started));
                }
            }
            phase._roundTripMs = pool.Clients.Average(c => c.Client.RoundTripTime) * 1000;
            return phase;
        }

        public IEnumerable<double> Fractions() =>
            _sent.SelectMany(s => s.Traffic.Receivers.Select(r => s.Traffic.Of(r).DeliveredFraction(s.PosesFrom, s.PosesTo)
                - (double)s.Traffic.Of(r).Poses.Count(p => p > s.PosesTo) / (s.PosesTo - s.PosesFrom)));

        public double PoseLatency(double quantile) => Quantile(_sent.SelectMany(s => s.Traffic.Receivers.SelectMany(r =>
        {
            var received = s.Traffic.Of(r);
            return received.Poses.Select((pose, i) => (pose, i)).Where(p => p.pose > s.PosesFrom && p.pose <= s.PosesTo).Select(p => received.PoseLatencyMs[p.i]);
        })), quantile);

        public double CallLatency(double quantile) => Quantile(_sent.SelectMany(s => s.Traffic.Receivers.SelectMany(r =>
        {
            var received = s.Traffic.Of(r);
            return received.Calls.Select((call, i) => (call, i)).Where(c => c.call > s.CallsFrom && c.call <= s.CallsTo).Select(c => received.CallLatencyMs[c.i]);
        })), quantile);

        public string Describe() =>
            $"poses delivered {Fractions().Min():P0} to {Fractions().Max():P0}, latency p50 {PoseLatency(0.5):F1} ms p99 {PoseLatency(0.99):F1} ms, " +
            $"longest gap {_longestGapMs:F0} ms, {_undecodable} deltas dropped for a lost key; {_sent.Sum(s => (s.CallsTo - s.CallsFrom) * s.Traffic.Receivers.Count)} calls all in order, " +
            $"latency p50 {CallLatency(0.5):F1} ms p99 {CallLatency(0.99):F1} ms; round trip {_roundTripMs:F1} ms";

        private static double Quantile(IEnumerable<double> values, double quantile)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(quantile * sorted.Length))];
        }
    }
}
