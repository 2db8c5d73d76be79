using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace VrArcade.LoadTest.MultiNode;

/// <summary>
/// A program the run starts and always ends (a node, a raw relay, Redis): started, awaited until it prints the line
/// that says it is ready, read from /proc while it runs, killed on dispose.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    /// <summary>USER_HZ: the unit of the CPU times in /proc/PID/stat, 100 on Linux.</summary>
    private const double ClockTicksPerSecond = 100;

    /// <summary>Every child still running, so that a run stopped by a signal leaves none behind.</summary>
    private static readonly ConcurrentDictionary<ChildProcess, bool> Running = new();

    private readonly Process _process;
    private readonly ManualResetEventSlim _ready = new();
    private readonly string _readyText;

    private ChildProcess(Process process, string readyText)
    {
        _process = process;
        _readyText = readyText;
        _process.OutputDataReceived += (_, e) => OnLine(e.Data);
        _process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Name { get; private init; } = "";

    public bool HasExited => _process.HasExited;

    public string? LastErrorLine { get; private set; }

    /// <summary>Starts <paramref name="program"/> (a .dll through dotnet, else as it is) and waits for <paramref name="readyText"/> in its output.</summary>
    /// <exception cref="IOException">It did not print that line within <paramref name="timeout"/>.</exception>
    public static ChildProcess Start(string name, string program, IEnumerable<string> arguments, string readyText, TimeSpan timeout)
    {
        var start = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? new ProcessStartInfo("dotnet") { ArgumentList = { program } }
            : new ProcessStartInfo(program);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.RedirectStandardInput = true;
        var child = new ChildProcess(Process.Start(start)!, readyText) { Name = name };
        Running[child] = true;
        if (!child._ready.Wait(timeout))
        {
            var last = child.LastErrorLine;
            child.Dispose();
            throw new IOException($"{name} ({program}) did not get ready{(last is null ? "" : ": " + last)}");
        }
        return child;
    }

    /// <summary>CPU seconds used so far (user and system) and the resident set, from /proc.</summary>
    public (double CpuSeconds, long RssBytes) Figures()
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{_process.Id}/stat");
            // The fields after the command name, which is in parentheses and may hold spaces: state is the first, utime the 12th, stime the 13th.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            long rss = 0;
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    rss = long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
                }
            }
            return (ticks / ClockTicksPerSecond, rss);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (double.NaN, 0);
        }
    }

    /// <summary>Ends every child still running; for a signal that stops the run.</summary>
    public static void DisposeAll()
    {
        foreach (var child in Running.Keys)
        {
            child.Dispose();
        }
    }

    public void Dispose()
    {
        Running.TryRemove(this, out _);
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        // The ready event stays: the output readers may still be setting it.
        _process.Dispose();
    }

    private void OnLine(string? line)
    {
        if (line is null)
        {
            return;
        }
        if (line.Contains(_readyText, StringComparison.Ordinal))
        {
            _ready.Set();
        }
        if (line.Contains("ERROR", StringComparison.Ordinal) || line.Contains("Unhandled exception", StringComparison.Ordinal) || line.Contains("# Fatal", StringComparison.Ordinal))
        {
            LastErrorLine = line.Length > 200 ? line[..200] : line;
        }
    }
}
