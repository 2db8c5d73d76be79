/*
 * Runs the server as a child process, so that its CPU time can be read apart from that of the
 * clients. Start picks a port, launches the process and waits; from then on the output handler
 * adds the printed rates to two totals on a background thread. Sample reads those totals with the
 * CPU time, and callers subtract two samples to get the cost of a period.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace VrArcade.Bench.Online;

/// <summary>The dedicated server program on a free loopback port, with its counters read from its once-a-second stats line.</summary>
internal sealed class DedicatedServer : IDisposable
{
    private readonly Process _process;
    private readonly object _gate = new();
    private long _in;
    private long _out;

    private DedicatedServer(Process process, int port)
    {
        _process = process;
        Port = port;
        // The handler is attached before reading begins, so no line is missed. Reading all the
        // time also keeps the child from blocking on a full pipe.
        _process.OutputDataReceived += (_, e) => Read(e.Data);
        _process.BeginOutputReadLine();
    }

    public int Port { get; }

    public int Pid => _process.Id;

    public static DedicatedServer Start(string appId)
    {
        int port = FreeUdpPort();
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "VrArcade.Server.dll"), "--port", port.ToString(CultureInfo.InvariantCulture), "--sockets", "1",
            "--app-id", appId, "--app-version", "1", "--stats-interval-s", "1",
        })
        {
            start.ArgumentList.Add(a);
        }
        var server = new DedicatedServer(Process.Start(start)!, port);
        Thread.Sleep(1500);
        return server;
    }

    /// <summary>The server's CPU time and its message totals now.</summary>
    public (DateTime At, TimeSpan Cpu, long In, long Out) Sample()
    {
        // Process caches its figures; without Refresh a second sample could repeat the old CPU
        // time.
        _process.Refresh();
        lock (_gate)
        {
            return (DateTime.UtcNow, _process.TotalProcessorTime, _in, _out);
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // Kill only requests the end, so the wait makes sure the process is gone before its
            // handle is released.
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    /// <summary>Adds up the per-second rates of the stats lines into totals.</summary>
    private void Read(string? line)
    {
        // A null line marks the end of the output.
        if (line is null || !line.Contains("stats players=", StringComparison.Ordinal))
        {
            return;
        }
        lock (_gate)
        {
            // Adding rates gives message counts only because the server is started with a stats
            // interval of one second. Fractions are dropped.
            _in += (long)Value(line, "in_per_s=");
            _out += (long)Value(line, "out_per_s=");
        }
    }

    /// <summary>
    /// Reads from the key to the next space or the end of the line: "in_per_s=42.5 out_per_s=40"
    /// gives 42.5 for "in_per_s=". The key must be present in the line.
    /// </summary>
    private static double Value(string line, string key)
    {
        int at = line.IndexOf(key, StringComparison.Ordinal) + key.Length;
        int end = line.IndexOf(' ', at);
        return double.Parse(end < 0 ? line[at..] : line[at..end], CultureInfo.InvariantCulture);
    }

    private static int FreeUdpPort()
    {
        // Binding to port 0 makes the system choose a port; the probe closes on return, which
        // frees it for the server.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
