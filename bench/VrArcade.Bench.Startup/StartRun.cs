using System.Diagnostics;
using System.Globalization;

namespace VrArcade.Bench.Startup;

/// <summary>
/// One start of a program as a child process: when each "start STEP MS" line of its error stream
/// arrived, counted from just before the process was started, and when it ended.
/// </summary>
internal sealed class StartRun
{
    public Dictionary<string, double> Steps { get; } = new();

    public double Exit { get; private set; }

    public int ExitCode { get; private set; }

    public List<string> Other { get; } = new();

    /// <param name="endAt">A step after which the process is killed (a player's game, which runs until it is closed), or null to let it end by itself.</param>
    public static StartRun Of(string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string> environment, TimeSpan limit, string? endAt = null)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in arguments)
        {
            info.ArgumentList.Add(a);
        }
        foreach ((string key, string value) in environment)
        {
            info.Environment[key] = value;
        }
        var run = new StartRun();
        var gate = new object();
        long start = Stopwatch.GetTimestamp();
        using var process = new Process { StartInfo = info };
        using var reached = new ManualResetEventSlim();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }
            double at = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            lock (gate)
            {
                string[] parts = line.Split(' ');
                if (parts.Length == 3 && parts[0] == "start" && double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double _))
                {
                    run.Steps.TryAdd(parts[1], at);
                    if (parts[1] == endAt)
                    {
                        reached.Set();
                    }
                }
                else
                {
                    run.Other.Add(line);
                }
            }
        };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (gate)
                {
                    run.Other.Add(line);
                }
            }
        };
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        if (endAt is not null)
        {
            // Waits for the step, or for the process to end without it.
            while (!reached.Wait(20) && !process.HasExited && Stopwatch.GetElapsedTime(start) < limit)
            {
            }
            bool seen = reached.IsSet;
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
            process.WaitForExit();
            run.Exit = double.NaN;
            run.ExitCode = seen ? 0 : -1;
            return run;
        }
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not end within {limit.TotalSeconds} s");
        }
        run.Exit = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        process.WaitForExit();
        run.ExitCode = process.ExitCode;
        return run;
    }
}
