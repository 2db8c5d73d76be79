using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using VrArcade.Net;
using VrArcade.Net.Client;

namespace VrArcade.LoadTest.MultiNode;

/// <summary>
/// For each bot count: N nodes on one directory, bots connecting to them in turn (and handed over to the node that
/// holds their room), then, with --raw, N raw relays with the same bots. One line per case: latency, delivery, the
/// servers' CPU and memory from /proc, and the hand-over times of probes joining while the bots stream.
/// </summary>
internal static class MultiNodeRun
{
    private const double WarmUpSeconds = 2;
    private const double StallSeconds = 10;
    private const double ProbeSeconds = 5;

    /// <summary>A bot or two in thousands that gave up joining does not stop a run; more would say the service is saturated.</summary>
    private const double MinimumJoinedFraction = 0.995;

    /// <summary>Past the p99 the run looks for, so that what is counted as lost is lost.</summary>
    private const double DrainSeconds = 1;

    public static int Run(string[] args)
    {
        MultiNodeOptions options;
        try
        {
            options = MultiNodeOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(MultiNodeOptions.Usage);
            return 2;
        }
        // Stopped from outside (a timeout, Ctrl+C): Redis, the nodes and the relays go too.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => ChildProcess.DisposeAll());
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, _ => ChildProcess.DisposeAll());
        var failed = false;
        for (var repeat = 0; repeat < options.Repeat; repeat++)
        {
            foreach (var bots in options.BotCounts)
            {
                try
                {
                    Console.WriteLine(RunService(options, bots));
                    if (options.Raw)
                    {
                        Console.WriteLine(RunRaw(options, bots));
                    }
                }
                catch (IOException e)
                {
                    Console.Error.WriteLine(e.Message);
                    failed = true;
                }
            }
        }
        return failed ? 1 : 0;
    }

    private static string RunService(MultiNodeOptions o, int botCount)
    {
        using var cluster = ServiceCluster.Start(o, botCount);
        var log = new WarningsOnlyLog(new ConsoleServiceLog());
        var rooms = RoomCount(o, botCount);
        var random = new Random(17);
        var bots = new IBot[botCount];
        for (var i = 0; i < botCount; i++)
        {
            // The members of a room come from every node in turn, so most of them are handed over to the room's node;
            // one place is left in each room for a probe.
            var node = i / rooms % cluster.Count;
            bots[i] = new ServiceBot(Settings(cluster.Port(node), o.Sockets, true, SourceAddress(i)), log, RoomName(i % rooms), o.RoomSize + 1, o.Rate, random.NextDouble(), random.Next());
        }
        var probes = new ProbeRunner(o, cluster, rooms, log);
        var figures = new Figures(cluster.Count, cluster.Process, cluster.Metric);
        var result = Measure(o, bots, ready => ExpectedInRooms(bots, ready, i => i % rooms, rooms), cluster.Fault, figures, probes.Tick);
        var nodeNames = o.Nodes == 1 ? "1 node" : $"{o.Nodes} nodes";
        return $"case=service {nodeNames} sockets={o.Sockets} {result} {figures} {probes}";
    }

    private static string RunRaw(MultiNodeOptions o, int botCount)
    {
        var relays = new List<ChildProcess>();
        var ports = new List<int>();
        try
        {
            var (program, prefix) = ThisProgram();
            for (var i = 0; i < o.Nodes; i++)
            {
                var port = FreePorts.Udp(1);
                relays.Add(ChildProcess.Start($"raw relay {i}", program,
                    [.. prefix, "--raw-server", port.ToString(CultureInfo.InvariantCulture), "--group", o.RoomSize.ToString(CultureInfo.InvariantCulture)],
                    "raw relay listening", TimeSpan.FromSeconds(20)));
                ports.Add(port);
            }
            var random = new Random(17);
            var bots = new IBot[botCount];
            for (var i = 0; i < botCount; i++)
            {
                bots[i] = new RawBot(new IPEndPoint(IPAddress.Loopback, ports[i % ports.Count]), o.Rate, random.NextDouble(), SourceAddress(i));
            }
            var figures = new Figures(relays.Count, i => relays[i], (_, _) => double.NaN);
            string? Fault() => relays.Find(r => r.HasExited) is { } gone ? $"{gone.Name} exited" : null;
            var result = Measure(o, bots, ready => ExpectedInGroups(bots, ready, ports.Count, o.RoomSize), Fault, figures, null);
            return $"case=raw {(o.Nodes == 1 ? "1 relay" : $"{o.Nodes} relays")} sockets=1 {result} {figures}";
        }
        finally
        {
            relays.ForEach(r => r.Dispose());
        }
    }

    /// <summary>
    /// Connects the bots, warms up, measures, and describes what the bots saw. A few bots that did not get in are let
    /// go: <paramref name="expectedDeliveries"/> says, from which bots are in, how many deliveries their sends make.
    /// </summary>
    /// <exception cref="IOException">Too few bots got into their rooms in time, or a server process went away.</exception>
    private static string Measure(MultiNodeOptions o, IBot[] bots, Func<bool[], long> expectedDeliveries, Func<string?> fault, Figures figures, Action<bool>? probe)
    {
        var rooms = RoomCount(o, bots.Length);
        using var pool = new BotPool(bots, o.Threads, o.ConnectsPerSecond);
        var setupStart = Stopwatch.GetTimestamp();
        var setupSeconds = 30 + 2 * bots.Length / o.ConnectsPerSecond;
        var lastReady = 0;
        var lastProgress = setupStart;
        while (pool.ReadyCount is var joined && joined < bots.Length)
        {
            if (fault() is { } gone)
            {
                throw new IOException($"{bots.Length} bots: {gone}");
            }
            if (joined > lastReady)
            {
                (lastReady, lastProgress) = (joined, Stopwatch.GetTimestamp());
            }
            var stalled = Stopwatch.GetElapsedTime(lastProgress).TotalSeconds > StallSeconds;
            if (stalled || Stopwatch.GetElapsedTime(setupStart).TotalSeconds > setupSeconds)
            {
                if (joined >= bots.Length * MinimumJoinedFraction)
                {
                    break;
                }
                throw new IOException($"{bots.Length} bots: only {joined} got into their rooms within {Stopwatch.GetElapsedTime(setupStart).TotalSeconds:F0} s");
            }
            Thread.Sleep(50);
        }
        var joinSeconds = Stopwatch.GetElapsedTime(setupStart).TotalSeconds;
        Thread.Sleep(TimeSpan.FromSeconds(WarmUpSeconds));
        var load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
        figures.Begin();
        pool.Measure();
        var measureStart = Stopwatch.GetTimestamp();
        Thread.Sleep(TimeSpan.FromSeconds(o.Seconds));
        pool.Drain();
        var elapsed = Stopwatch.GetElapsedTime(measureStart).TotalSeconds;
        figures.End(elapsed);
        // Probes join after the window, the bots streaming on: what a join stirs up in a room is not counted.
        var probeEnd = Stopwatch.GetTimestamp() + (long)((probe is null ? 0 : ProbeSeconds) * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < probeEnd)
        {
            probe!(true);
            Thread.Sleep(1);
        }
        var drainEnd = Stopwatch.GetTimestamp() + (long)(DrainSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < drainEnd)
        {
            probe?.Invoke(false);
            Thread.Sleep(1);
        }
        var latencies = pool.Stop();
        var ready = Array.ConvertAll(bots, b => b.Ready);
        long sent = 0, received = 0;
        foreach (var bot in bots)
        {
            sent += bot.Sent;
            received += bot.Received;
        }
        var expected = expectedDeliveries(ready);
        return string.Create(CultureInfo.InvariantCulture,
            $"bots={bots.Length} joined={ready.Count(r => r)} rooms={rooms} load={load} joined_in_s={joinSeconds:F1} in_per_s={sent / elapsed:F0} out_per_s={received / elapsed:F0} delivered={(expected == 0 ? 0 : 100.0 * received / expected):F2}% p50_ms={latencies.Percentile(0.50):F2} p99_ms={latencies.Percentile(0.99):F2} bot_pass_ms={pool.WorkMsPerPass:F2}");
    }

    /// <summary>Each bot's sends, once for every other member of its room that got in.</summary>
    private static long ExpectedInRooms(IBot[] bots, bool[] ready, Func<int, int> roomOf, int rooms)
    {
        var members = new int[rooms];
        for (var i = 0; i < bots.Length; i++)
        {
            members[roomOf(i)] += ready[i] ? 1 : 0;
        }
        long expected = 0;
        for (var i = 0; i < bots.Length; i++)
        {
            expected += bots[i].Sent * Math.Max(0, members[roomOf(i)] - 1);
        }
        return expected;
    }

    /// <summary>
    /// A raw relay groups its bots in the order they connected, so which group a bot is in is not known here: its
    /// sends, on average, once for every other member of a group of that relay (full groups, then the rest).
    /// </summary>
    private static long ExpectedInGroups(IBot[] bots, bool[] ready, int relays, int groupSize)
    {
        double expected = 0;
        for (var relay = 0; relay < relays; relay++)
        {
            long sent = 0, count = 0;
            for (var i = relay; i < bots.Length; i += relays)
            {
                sent += bots[i].Sent;
                count += ready[i] ? 1 : 0;
            }
            var rest = count % groupSize;
            var pairs = count / groupSize * groupSize * (groupSize - 1) + rest * Math.Max(0, rest - 1);
            expected += count == 0 ? 0 : (double)sent / count * pairs;
        }
        return (long)Math.Round(expected);
    }

    private static int RoomCount(MultiNodeOptions o, int bots) => Math.Max(1, bots / o.RoomSize);

    private static string RoomName(int room) => $"LoadRoom_{room}";

    /// <summary>Bots come from 127.0.0.2 onwards, as players come from many addresses: the server caps connections still opening per address.</summary>
    private static IPAddress SourceAddress(int bot) => new([127, 0, 0, (byte)(2 + bot % 253)]);

    private static ClientSettings Settings(int port, int portCount, bool manual, IPAddress local) => new()
    {
        LocalAddress = local,
        ServerHost = "127.0.0.1",
        ServerPort = port,
        ServerPortCount = portCount,
        AppId = ServiceCluster.AppId,
        AppVersion = ServiceCluster.AppVersion,
        ManualTransport = manual,
        DisconnectTimeoutMs = 10000,
    };

    /// <summary>How to start this program again (the raw relays): the apphost itself, or dotnet with the dll.</summary>
    private static (string Program, string[] Prefix) ThisProgram()
    {
        var path = Environment.ProcessPath!;
        return Path.GetFileNameWithoutExtension(path) == "dotnet"
            ? (path, [typeof(MultiNodeRun).Assembly.Location])
            : (path, []);
    }

    /// <summary>Probes started at a steady rate while the bots stream, each to the next node in turn and the next room.</summary>
    private sealed class ProbeRunner(MultiNodeOptions options, ServiceCluster cluster, int rooms, IServiceLog log)
    {
        private readonly List<HandOverProbe> _running = [];
        private readonly List<double> _direct = [];
        private readonly List<double> _handedOverJoin = [];
        private readonly List<double> _handOver = [];
        private long _start;
        private int _started;
        private int _failed;

        public void Tick(bool starting)
        {
            if (_start == 0)
            {
                _start = Stopwatch.GetTimestamp();
            }
            var due = options.ProbesPerSecond * Stopwatch.GetElapsedTime(_start).TotalSeconds;
            if (starting && _started < due && _running.Count < 4)
            {
                var probe = new HandOverProbe(Settings(cluster.Port(_started % cluster.Count), options.Sockets, false, IPAddress.Loopback), log, RoomName(_started * 7 % rooms));
                probe.Start();
                _running.Add(probe);
                _started++;
            }
            for (var i = _running.Count - 1; i >= 0; i--)
            {
                var probe = _running[i];
                probe.Poll();
                if (!probe.Done)
                {
                    continue;
                }
                if (probe.Failed)
                {
                    if (_failed++ == 0)
                    {
                        Console.Error.WriteLine($"probe {_started}: {probe.FailReason}");
                    }
                }
                else if (probe.HandOverTime > TimeSpan.Zero)
                {
                    _handedOverJoin.Add(probe.JoinTime.TotalMilliseconds);
                    _handOver.Add(probe.HandOverTime.TotalMilliseconds);
                }
                else
                {
                    _direct.Add(probe.JoinTime.TotalMilliseconds);
                }
                probe.Dispose();
                _running.RemoveAt(i);
            }
        }

        public override string ToString()
        {
            // Probes still joining when the window closed count neither way.
            foreach (var probe in _running)
            {
                probe.Dispose();
            }
            _running.Clear();
            return string.Create(CultureInfo.InvariantCulture,
                $"probes={_started} failed={_failed} direct_join_ms={Quantiles(_direct)} handed_over={_handOver.Count} handed_over_join_ms={Quantiles(_handedOverJoin)} hand_over_ms={Quantiles(_handOver)}");
        }

        private static string Quantiles(List<double> values)
        {
            if (values.Count == 0)
            {
                return "n/a";
            }
            values.Sort();
            double At(double fraction) => values[Math.Min(values.Count - 1, (int)Math.Ceiling(fraction * values.Count) - 1)];
            return string.Create(CultureInfo.InvariantCulture, $"{At(0.5):F1}/{At(0.99):F1}");
        }
    }

    /// <summary>The server processes' CPU over the measured window, and their memory and rooms (from a node's metrics) at its end.</summary>
    private sealed class Figures(int count, Func<int, ChildProcess> process, Func<int, string, double> metric)
    {
        private readonly double[] _rooms = new double[count];
        private readonly double[] _cpuStart = new double[count];
        private readonly double[] _cpuPerSecond = new double[count];
        private readonly long[] _rss = new long[count];
        private readonly double[] _heap = new double[count];

        public void Begin()
        {
            for (var i = 0; i < count; i++)
            {
                _cpuStart[i] = process(i).Figures().CpuSeconds;
            }
        }

        public void End(double elapsedSeconds)
        {
            for (var i = 0; i < count; i++)
            {
                var (cpu, rss) = process(i).Figures();
                _cpuPerSecond[i] = (cpu - _cpuStart[i]) / elapsedSeconds;
                _rss[i] = rss;
                _heap[i] = metric(i, "dotnet_total_memory_bytes");
                _rooms[i] = metric(i, "vrarcade_rooms");
            }
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{(double.IsNaN(_rooms[0]) ? "" : $"rooms_per_node={Join(_rooms, "F0")} ")}cpu_s_per_s={_cpuPerSecond.Sum():F2}({Join(_cpuPerSecond, "F2")}) rss_mb={_rss.Sum() / 1e6:F0}({Join(Array.ConvertAll(_rss, r => r / 1e6), "F0")}) gc_heap_mb={(double.IsNaN(_heap[0]) ? "n/a" : $"{_heap.Sum() / 1e6:F0}({Join(Array.ConvertAll(_heap, h => h / 1e6), "F0")})")}");

        private static string Join(double[] values, string format) =>
            string.Join('+', Array.ConvertAll(values, v => v.ToString(format, CultureInfo.InvariantCulture)));
    }
}
