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

    public static StartRun Of(string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string> environment, TimeSpan limit)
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
