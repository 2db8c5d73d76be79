using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using VrArcade.Net.Client;
using VrArcade.Net.Protocol;

namespace VrArcade.Net.Tests;

/// <summary>
/// One player's pose stream (unreliable, sequenced: a numbered pose each step) and its remote calls (reliable,
/// ordered: a numbered call every few steps) as the other members of its room receive them.
/// </summary>
internal sealed class PoseTraffic(TestClient sender, int viewId, IReadOnlyList<TestClient> receivers, int callEvery)
{
    private readonly Dictionary<TestClient, Received> _received = receivers.ToDictionary(r => r, _ => new Received());

    public TestClient Sender { get; } = sender;

    public IReadOnlyList<TestClient> Receivers { get; } = receivers;

    public int PosesSent { get; private set; }

    public int CallsSent { get; private set; }

    public Received Of(TestClient receiver) => _received[receiver];

    public void Step()
    {
        if (Sender.Client.State != ClientState.InRoom)
        {
            return;
        }
        PosesSent++;
        var writer = Sender.Client.BeginStream(viewId);
        WireValues.Write(writer, PosesSent);
        WireValues.Write(writer, new Vector3(PosesSent * 0.01f, 1.7f, 0));
        Sender.Client.SendStream();
        if (PosesSent % callEvery == 0)
        {
            CallsSent++;
            var sentMs = (int)Math.Round(Sender.Client.ServiceTime * 1000);
            Sender.Client.SendRemoteCall(viewId, "Tick", [CallsSent, sentMs], buffered: false);
        }
    }

    /// <summary>Takes in what the receivers got at their last poll, with its latency on the service clock.</summary>
    public void Stamp()
    {
        var callPrefix = $"call {viewId} Tick(";
        foreach (var receiver in Receivers)
        {
            var received = _received[receiver];
            var now = receiver.Client.ServiceTime;
            var streams = receiver.Listener.Streams;
            for (; received.StreamIndex < streams.Count; received.StreamIndex++)
            {
                var update = streams[received.StreamIndex];
                if (update.ViewId == viewId)
                {
                    var reader = new WireReader(update.Values);
                    received.Poses.Add((int)WireValues.Read(ref reader)!);
                    received.PoseLatencyMs.Add((now - update.SentTime) * 1000);
                    received.PoseArrivals.Add(Stopwatch.GetTimestamp());
                }
            }
            var events = receiver.Listener.Events;
            for (; received.EventIndex < events.Count; received.EventIndex++)
            {
                var line = events[received.EventIndex];
                if (line.StartsWith(callPrefix, StringComparison.Ordinal))
                {
                    var args = line[callPrefix.Length..line.IndexOf(')', StringComparison.Ordinal)].Split(',');
                    received.Calls.Add(int.Parse(args[0], CultureInfo.InvariantCulture));
                    received.CallLatencyMs.Add(now * 1000 - int.Parse(args[1], CultureInfo.InvariantCulture));
                }
            }
        }
    }

    /// <summary>Sequenced delivery: poses may be lost, but never arrive twice or older than one already here.</summary>
    public void AssertPosesNeverGoBack()
    {
        foreach (var (receiver, received) in _received)
        {
            for (var i = 1; i < received.Poses.Count; i++)
            {
                Assert.True(received.Poses[i] > received.Poses[i - 1],
                    $"client {receiver.Number} got pose {received.Poses[i]} of client {Sender.Number} after pose {received.Poses[i - 1]}");
            }
        }
    }

    /// <summary>Reliable ordered delivery: every call arrives, once, in the order sent.</summary>
    public void AssertCallsAllInOrder()
    {
        foreach (var (receiver, received) in _received)
        {
            Assert.True(received.Calls.SequenceEqual(Enumerable.Range(1, CallsSent)),
                $"client {receiver.Number} got calls of client {Sender.Number}: {Describe(received.Calls)} of {CallsSent}");
        }
    }

    public bool AllCallsArrived => _received.Values.All(r => r.Calls.Count >= CallsSent);

    private static string Describe(List<int> calls) =>
        calls.Count <= 20 ? string.Join(",", calls) : $"{calls.Count} calls, {string.Join(",", calls.Take(10))} ... {string.Join(",", calls.TakeLast(10))}";

    internal sealed class Received
    {
        public int StreamIndex;
        public int EventIndex;
        public List<int> Poses { get; } = [];
        public List<double> PoseLatencyMs { get; } = [];
        public List<long> PoseArrivals { get; } = [];
        public List<int> Calls { get; } = [];
        public List<double> CallLatencyMs { get; } = [];

        /// <summary>Poses numbered above <paramref name="after"/> that arrived, as a share of <paramref name="sent"/> minus <paramref name="after"/>.</summary>
        public double DeliveredFraction(int after, int sent) =>
            sent <= after ? 1 : (double)Poses.Count(p => p > after) / (sent - after);

        /// <summary>The longest wait between two poses that arrived after <paramref name="since"/> (a time stamp).</summary>
        public double LongestGapMs(long since)
        {
            var longest = 0.0;
            var last = since;
            foreach (var arrival in PoseArrivals)
            {
                if (arrival >= since)
                {
                    longest = Math.Max(longest, Stopwatch.GetElapsedTime(last, arrival).TotalMilliseconds);
                    last = arrival;
                }
            }
            return longest;
        }
    }
}
