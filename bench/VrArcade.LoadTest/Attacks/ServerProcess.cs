using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace VrArcade.LoadTest.Attacks;

/// <summary>The built dedicated server run as a child process on 127.0.0.1, with its memory sampled from /proc.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly Thread _sampler;
    private readonly ManualResetEventSlim _listening = new();
    private volatile bool _stopping;
    private long _logLines;
    private long _peakRssBytes;

    private ServerProcess(Process process, int port)
    {
        _process = process;
        Port = port;
        _process.OutputDataReceived += (_, e) => OnLine(e.Data);
        _process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        _sampler = new Thread(Sample) { IsBackground = true, Name = "server memory" };
        _sampler.Start();
    }

    public int Port { get; }

    public long LogLines => Interlocked.Read(ref _logLines);

    public long PeakRssBytes => Interlocked.Read(ref _peakRssBytes);

    public bool HasExited => _process.HasExited;

    public string? LastErrorLine { get; private set; }

    /// <summary>Starts <paramref name="program"/> (the server's dll or its executable) and waits until it listens.</summary>
    public static ServerProcess Start(string program, string appId, string appVersion, IReadOnlyList<string> extraArguments)
    {
        var port = FreeUdpPort();
        var start = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? new ProcessStartInfo("dotnet") { ArgumentList = { program } }
            : new ProcessStartInfo(program);
        foreach (var argument in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--sockets", "1", "--app-id", appId, "--app-version", appVersion, "--stats-interval-s", "0" })
        {
            start.ArgumentList.Add(argument);
        }
        foreach (var argument in extraArguments)
        {
            start.ArgumentList.Add(argument);
        }
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.Environment["DOTNET_gcServer"] = "0";
        var server = new ServerProcess(Process.Start(start)!, port);
        if (!server._listening.Wait(TimeSpan.FromSeconds(20)))
        {
            server.Dispose();
            throw new IOException($"the server at {program} did not start listening");
        }
        return server;
    }

    public long CurrentRssBytes() => ReadRss(_process.Id);

    public void Dispose()
    {
        _stopping = true;
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _sampler.Join(1000);
        _process.Dispose();
    }

    private void OnLine(string? line)
    {
        if (line is null)
        {
            return;
        }
        Interlocked.Increment(ref _logLines);
        if (line.Contains("listening on UDP port", StringComparison.Ordinal))
        {
            _listening.Set();
        }
        if (line.Contains(" ERROR ", StringComparison.Ordinal) || line.Contains("Unhandled exception", StringComparison.Ordinal))
        {
            LastErrorLine = line.Length > 200 ? line[..200] : line;
        }
    }

    private void Sample()
    {
        while (!_stopping && !_process.HasExited)
        {
            var rss = ReadRss(_process.Id);
            if (rss > Interlocked.Read(ref _peakRssBytes))
            {
                Interlocked.Exchange(ref _peakRssBytes, rss);
            }
            Thread.Sleep(50);
        }
    }

    private static long ReadRss(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (IOException)
        {
        }
        return 0;
    }

    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
