using System.Diagnostics;

namespace VrArcade.LoadTest.MultiNode;

/// <summary>
/// Bots driven by a few threads, each polling its share in turn; they connect at a bounded rate in all, then stream
/// while <see cref="Measure"/> is on. Latencies go to one histogram per thread, merged when the pool stops.
/// </summary>
internal sealed class BotPool : IDisposable
{
    private const int Warming = 0, Measuring = 1, Draining = 2, Stopping = 3;
    private readonly IBot[] _bots;
    private readonly Thread[] _threads;
    private readonly LatencyHistogram[] _histograms;
    private readonly double _connectsPerSecond;
    private readonly long _startTicks = Stopwatch.GetTimestamp();
    private int _phase;
    private int _connectsStarted;
    private double _workMsPerPass;

    public BotPool(IBot[] bots, int threads, double connectsPerSecond)
    {
        _bots = bots;
        _connectsPerSecond = connectsPerSecond;
        var count = Math.Min(threads, bots.Length);
        _threads = new Thread[count];
        _histograms = new LatencyHistogram[count];
        for (var t = 0; t < count; t++)
        {
            var index = t;
            _histograms[t] = new LatencyHistogram();
            _threads[t] = new Thread(() => Work(index)) { IsBackground = true, Name = $"bots {index}" };
            _threads[t].Start();
        }
    }

    public int ReadyCount
    {
        get
        {
            var ready = 0;
            foreach (var bot in _bots)
            {
                ready += bot.Ready ? 1 : 0;
            }
            return ready;
        }
    }

    /// <summary>Milliseconds one thread worked per pass over its bots while measuring.</summary>
    public double WorkMsPerPass => Volatile.Read(ref _workMsPerPass);

    /// <summary>From now on what the bots send is counted, and measured wherever it arrives.</summary>
    public void Measure()
    {
        LoadClock.OpenWindow(LoadClock.NowMs);
        Volatile.Write(ref _phase, Measuring);
    }

    /// <summary>What the bots send from now on is not counted; what is still on its way is.</summary>
    public void Drain()
    {
        LoadClock.CloseWindow(LoadClock.NowMs);
        Volatile.Write(ref _phase, Draining);
    }

    /// <summary>Stops the threads and returns every latency measured.</summary>
    public LatencyHistogram Stop()
    {
        Volatile.Write(ref _phase, Stopping);
        foreach (var thread in _threads)
        {
            thread.Join();
        }
        var all = new LatencyHistogram();
        foreach (var histogram in _histograms)
        {
            all.Merge(histogram);
        }
        return all;
    }

    public void Dispose()
    {
        if (Volatile.Read(ref _phase) != Stopping)
        {
            Stop();
        }
        foreach (var bot in _bots)
        {
            bot.Stop();
        }
    }

    private void Work(int index)
    {
        var mine = new List<IBot>();
        for (var i = index; i < _bots.Length; i += _threads.Length)
        {
            mine.Add(_bots[i]);
        }
        var started = 0;
        long passes = 0;
        var busy = TimeSpan.Zero;
        var histogram = _histograms[index];
        while (true)
        {
            var phase = Volatile.Read(ref _phase);
            if (phase == Stopping)
            {
                if (index == 0 && passes > 0)
                {
                    Volatile.Write(ref _workMsPerPass, busy.TotalMilliseconds / passes);
                }
                return;
            }
            if (started < mine.Count && MayConnectAnother())
            {
                mine[started++].Start();
            }
            var passStart = Stopwatch.GetTimestamp();
            var now = LoadClock.NowMs;
            foreach (var bot in mine)
            {
                bot.Tick(now, LoadClock.Counts(now, false), histogram);
            }
            var work = Stopwatch.GetElapsedTime(passStart);
            if (phase == Measuring)
            {
                passes++;
                busy += work;
            }
            if (work.TotalMilliseconds < 1)
            {
                Thread.Sleep(1);
            }
        }
    }

    private bool MayConnectAnother()
    {
        var allowed = Stopwatch.GetElapsedTime(_startTicks).TotalSeconds * _connectsPerSecond + 1;
        while (true)
        {
            var started = Volatile.Read(ref _connectsStarted);
            if (started >= allowed)
            {
                return false;
            }
            if (Interlocked.CompareExchange(ref _connectsStarted, started + 1, started) == started)
            {
                return true;
            }
        }
    }
}
