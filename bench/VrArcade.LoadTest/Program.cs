/*
 * Picks a mode from the arguments, testing in this order: help, --nodes, --attack, --raw-server,
 * and otherwise a load run against a server that is already up. For the load run, Run builds the
 * bots, shares them among threads and steers these through one phase number. Work reads that
 * number on each pass, starts its bots under a rate limit common to the threads, and ticks them
 * with its own histogram. After the threads have ended, Run merges the histograms and prints the
 * summary.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using VrArcade.Net;
using VrArcade.Net.Client;

namespace VrArcade.LoadTest;

/// <summary>
/// Runs bot players in rooms against a room server, each streaming the avatar pose at a fixed rate, and prints
/// one summary line: bots= rooms= in_per_s= out_per_s= p50_ms= p99_ms= pose_bytes= server_cpu=.
/// </summary>
public static class Program
{
    /// <summary>
    /// Zero point of both the connect budget in MayConnectAnother and the setup time that Run
    /// reports.
    /// </summary>
    private static readonly long ConnectClockStart = Stopwatch.GetTimestamp();
    private static double _connectsPerSecond = 200;
    /// <summary>
    /// Connects claimed by the bot threads together; changed only by the compare-and-swap in
    /// MayConnectAnother.
    /// </summary>
    private static int _connectsStarted;

    public static int Main(string[] args)
    {
        // A call without arguments prints the same help but exits with 2, as it asked for nothing.
        if (args.Length == 0 || Array.IndexOf(args, "--help") >= 0 || Array.IndexOf(args, "-h") >= 0)
        {
            Console.WriteLine(LoadOptions.Usage);
            Console.WriteLine(Attacks.AttackRun.Usage);
            Console.WriteLine(MultiNode.MultiNodeOptions.Usage);
            return args.Length == 0 ? 2 : 0;
        }
        if (Array.IndexOf(args, "--nodes") >= 0)
        {
            return MultiNode.MultiNodeRun.Run(args);
        }
        var attackIndex = Array.IndexOf(args, "--attack");
        if (attackIndex >= 0)
        {
            var programIndex = Array.IndexOf(args, "--server-program");
            var secondsIndex = Array.IndexOf(args, "--seconds");
            if (attackIndex + 1 >= args.Length || programIndex < 0 || programIndex + 1 >= args.Length)
            {
                Console.Error.WriteLine(Attacks.AttackRun.Usage);
                return 2;
            }
            // Without --seconds the run takes 10; a given 0.2 is raised to 1 and 300 is cut to 60.
            var seconds = secondsIndex >= 0 && secondsIndex + 1 < args.Length ? double.Parse(args[secondsIndex + 1], CultureInfo.InvariantCulture) : 10;
            return Attacks.AttackRun.Run(args[attackIndex + 1], args[programIndex + 1], Math.Clamp(seconds, 1, 60));
        }
        // MultiNodeRun starts this program again through this branch for its raw relays, passing
        // the room size as --group.
        var rawServerIndex = Array.IndexOf(args, "--raw-server");
        if (rawServerIndex >= 0 && rawServerIndex + 1 < args.Length)
        {
            // The pattern names the index and tests it at once: a missing option gives -1 and so
            // the default.
            var group = Array.IndexOf(args, "--group") is var g and >= 0 ? int.Parse(args[g + 1], CultureInfo.InvariantCulture) : 20;
            var sockets = Array.IndexOf(args, "--sockets") is var k and >= 0 ? int.Parse(args[k + 1], CultureInfo.InvariantCulture) : 1;
            RawRelayServer.Run(int.Parse(args[rawServerIndex + 1], CultureInfo.InvariantCulture), group, Math.Clamp(sockets, 1, 16));
            return 0;
        }
        LoadOptions options;
        try
        {
            options = LoadOptions.Parse(args);
            // Raw bots are built without an app id or version, so only service bots need them.
            // Throwing here shares the usage message and exit code below.
            if (!options.Raw && (options.AppId.Length == 0 || options.AppVersion.Length == 0))
            {
                throw new FormatException("no app_id and app_version: give --settings FILE or --app-id and --app-version");
            }
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(LoadOptions.Usage);
            return 2;
        }
        return Run(options);
    }

    private static int Run(LoadOptions o)
    {
        var log = new ConsoleServiceLog();
        var quiet = new WarningsOnlyLog(log);
        // A name is resolved once, so the bots share one address and LocalAddress can tell whether
        // it is loopback.
        var address = IPAddress.TryParse(o.Host, out var parsed) ? parsed : Dns.GetHostAddresses(o.Host)[0];
        var settings = new ClientSettings
        {
            ServerHost = address.ToString(),
            ServerPort = o.Port,
            ServerPortCount = o.PortCount,
            AppId = o.AppId,
            AppVersion = o.AppVersion,
            ManualTransport = true,
            DisconnectTimeoutMs = 10000,
        };
        // Rounded up: 50 bots in 3 rooms give 52 / 3 = 17, and i % Rooms fills the rooms with 17,
        // 17 and 16.
        var roomSize = (o.Bots + o.Rooms - 1) / o.Rooms;
        // The fixed seed repeats the same draws from run to run, as long as the options and the
        // order of the calls stay the same.
        var random = new Random(17);
        var bots = new IBot[o.Bots];
        // Must be set before the workers start, as they read it without a lock.
        _connectsPerSecond = o.ConnectRate;
        for (var i = 0; i < o.Bots; i++)
        {
            var local = LocalAddress(address, i, o.SourceAddresses);
            // A raw bot gets its one port here: with 4 ports from 5000, bot 6 uses 5002. A service
            // bot is given the first port and the count instead.
            bots[i] = o.Raw
                ? new RawBot(new IPEndPoint(address, o.Port + i % o.PortCount), o.Rate, random.NextDouble(), local)
                : new ServiceBot(new ClientSettings
                {
                    ServerHost = settings.ServerHost,
                    ServerPort = settings.ServerPort,
                    ServerPortCount = settings.ServerPortCount,
                    AppId = settings.AppId,
                    AppVersion = settings.AppVersion,
                    ManualTransport = true,
                    DisconnectTimeoutMs = settings.DisconnectTimeoutMs,
                    PingIntervalMs = o.PingIntervalMs ?? settings.PingIntervalMs,
                    LocalAddress = local,
                }, quiet, $"LoadRoom_{i % o.Rooms}", roomSize, o.Rate, random.NextDouble(), random.Next());
        }

        // No more threads than bots, so that none is left without work.
        var threads = Math.Min(o.Threads, o.Bots);
        var histograms = new LatencyHistogram[threads];
        // Captured by the workers and passed on by ref, so they all see this one variable; only
        // Run writes it.
        var phase = 0;
        var workers = new Thread[threads];
        for (var t = 0; t < threads; t++)
        {
            // A copy for each pass of the loop: the lambda would otherwise see t after the loop
            // has moved it on.
            var index = t;
            // One per thread, so recording needs no lock.
            histograms[t] = new LatencyHistogram();
            workers[t] = new Thread(() => Work(bots, index, threads, histograms[index], ref phase)) { IsBackground = true, Name = $"bots {index}" };
            workers[t].Start();
        }

        // Allows 30 s on top of the time the connects take at the set rate: 2000 bots at 200 a
        // second get 40 s.
        var setupDeadline = Stopwatch.GetTimestamp() + (long)((30 + o.Bots / o.ConnectRate) * Stopwatch.Frequency);
        while (Array.Exists(bots, b => !b.Ready))
        {
            if (Stopwatch.GetTimestamp() > setupDeadline)
            {
                Console.Error.WriteLine($"only {bots.Count(b => b.Ready)} of {o.Bots} bots got into their rooms ({bots.OfType<ServiceBot>().Count(b => b.GaveUp)} gave up after {ServiceBot.MaxConnectTries} connect tries)");
                // Tells the workers to return; they are not joined, but as background threads they
                // do not keep the process alive.
                Volatile.Write(ref phase, 3);
                return 1;
            }
            Thread.Sleep(50);
        }
        var retried = bots.OfType<ServiceBot>().Sum(b => b.ConnectRetries);
        Console.Error.WriteLine($"{o.Bots} bots in {o.Rooms} rooms after {Stopwatch.GetElapsedTime(ConnectClockStart).TotalSeconds:F1} s ({retried} connects tried again); warming up");
        Thread.Sleep(2000);
        Volatile.Write(ref phase, 1);
        // Null in raw mode; then no stats are requested and the CPU is printed as n/a.
        var statsBot = bots[0] as ServiceBot;
        var measureStart = Stopwatch.GetTimestamp();
        var end = measureStart + (long)(o.Seconds * Stopwatch.Frequency);
        // Sleeps in whole seconds, so a window of 2.5 s lasts about 3. The rates are therefore
        // divided by the time really elapsed.
        while (Stopwatch.GetTimestamp() < end)
        {
            Thread.Sleep(1000);
            statsBot?.RequestStats();
        }
        Volatile.Write(ref phase, 2);
        var elapsed = Stopwatch.GetElapsedTime(measureStart).TotalSeconds;
        // In phase 2 the bots are still ticked, only not as measuring, which gives messages under
        // way time to arrive.
        Thread.Sleep(300);
        Volatile.Write(ref phase, 3);
        foreach (var worker in workers)
        {
            // The histograms and counters are read after this, when no worker can still be
            // changing them.
            worker.Join();
        }

        var all = new LatencyHistogram();
        foreach (var histogram in histograms)
        {
            all.Merge(histogram);
        }
        var sent = bots.Sum(b => b.Sent);
        var received = bots.Sum(b => b.Received);
        // The first sample is left out, so at least two are needed for an average.
        var cpu = statsBot is { CpuSamples.Count: > 1 } ? statsBot.CpuSamples.Skip(1).Average() : double.NaN;
        // Each send goes to the other members: 1000 sends in rooms of 20 make 19000. Rooms that
        // are not full receive less, hence "about" in the message.
        var expectedOut = sent * (roomSize - 1);
        Console.Error.WriteLine($"sent {sent}, received {received} of about {expectedOut} expected ({(expectedOut == 0 ? 0 : 100.0 * received / expectedOut):F2} %)");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bots={o.Bots} rooms={o.Rooms} in_per_s={sent / elapsed:F0} out_per_s={received / elapsed:F0} p50_ms={all.Percentile(0.50):F2} p99_ms={all.Percentile(0.99):F2} pose_bytes={bots[0].PoseBytes} server_cpu={(double.IsNaN(cpu) ? "n/a" : cpu.ToString("F1", CultureInfo.InvariantCulture) + "%")}"));
        foreach (var bot in bots)
        {
            bot.Stop();
        }
        return 0;
    }

    /// <summary>Phase: 0 warming up, 1 measuring, 2 draining, 3 done. Bots connect a few at a time so the server is not hit all at once.</summary>
    private static void Work(IBot[] bots, int index, int stride, LatencyHistogram histogram, ref int phase)
    {
        var started = 0;
        long loops = 0;
        var busy = TimeSpan.Zero;
        var mine = new List<IBot>();
        // With 3 threads, thread 1 takes bots 1, 4, 7 and so on, so no bot is ticked by two
        // threads.
        for (var i = index; i < bots.Length; i += stride)
        {
            mine.Add(bots[i]);
        }
        while (true)
        {
            var current = Volatile.Read(ref phase);
            if (current == 3)
            {
                // One thread speaks for all to keep the output short; loops is zero when the run
                // ended before measuring, and must not be divided by.
                if (index == 0 && loops > 0)
                {
                    Console.Error.WriteLine($"bot thread 0: {mine.Count} bots, {busy.TotalMilliseconds / loops:F2} ms of work per pass");
                }
                return;
            }
            // Starts at most one bot per pass, so connecting does not hold up the ticks of those
            // already in. The loop below also ticks bots that are not started yet.
            if (started < mine.Count && MayConnectAnother())
            {
                mine[started++].Start();
            }
            var loopStart = Stopwatch.GetTimestamp();
            var now = LoadClock.NowMs;
            foreach (var bot in mine)
            {
                bot.Tick(now, current == 1, histogram);
            }
            var work = Stopwatch.GetElapsedTime(loopStart);
            if (current == 1)
            {
                loops++;
                busy += work;
            }
            // Only a short pass is followed by a sleep; a thread with much to do goes straight
            // into the next one.
            if (work.TotalMilliseconds < 1)
            {
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>
    /// Against a server on loopback, bot i binds to 127.0.0.(2 + i mod <paramref name="count"/>): the server caps the
    /// connections still opening per address, as it should for real players, and thousands of bots on one address
    /// would hit that cap. Elsewhere the bots bind to any address.
    /// </summary>
    private static IPAddress LocalAddress(IPAddress server, int bot, int count) =>
        IPAddress.IsLoopback(server) && server.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork
            ? new IPAddress([127, 0, 0, (byte)(2 + bot % count)])
            : IPAddress.Any;

    /// <summary>
    /// Bots connect at most <see cref="_connectsPerSecond"/> a second in all: the server admits only so many new
    /// connections per address and second, and in all.
    /// </summary>
    private static bool MayConnectAnother()
    {
        var elapsed = Stopwatch.GetElapsedTime(ConnectClockStart).TotalSeconds;
        while (true)
        {
            var connecting = Volatile.Read(ref _connectsStarted);
            // The + 1 lets the first connect go at once. At 200 a second, 0.1 s after the start,
            // up to 21 connects may have begun.
            if (connecting >= elapsed * _connectsPerSecond + 1)
            {
                return false;
            }
            // Claims a connect only if no other thread changed the count since it was read;
            // otherwise the loop checks the new count against the limit again.
            if (Interlocked.CompareExchange(ref _connectsStarted, connecting + 1, connecting) == connecting)
            {
                return true;
            }
        }
    }
}
