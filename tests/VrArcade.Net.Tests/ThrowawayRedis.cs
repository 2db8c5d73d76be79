using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace VrArcade.Net.Tests;

/// <summary>
/// A redis-server of the test's own on a free loopback port, keeping nothing on disk, that the test may stop and
/// start again on the same port; never the shared one the other tests use.
/// </summary>
internal sealed class ThrowawayRedis : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vrarcade-redis-").FullName;
    private Process? _process;

    public ThrowawayRedis()
    {
        for (var attempt = 0; attempt < 5 && _process is null; attempt++)
        {
            Port = FreePort();
            if (!TryStart())
            {
                _process = null;
            }
        }
        if (_process is null)
        {
            Directory.Delete(_folder, recursive: true);
            Assert.Fail("a throwaway redis-server did not start");
        }
    }

    public int Port { get; private set; }

    public string Address => $"127.0.0.1:{Port}";

    /// <summary>Ends the server at once, as a crash would, and what it held is lost; or, keeping its data, saves first, as a restart with persistence would.</summary>
    /// <param name="poll">Called while waiting, so that servers polled on the test's thread keep answering their clients meanwhile.</param>
    public void Stop(bool keepData = false, Action? poll = null)
    {
        var process = _process!;
        if (keepData)
        {
            Command("SHUTDOWN SAVE");
        }
        else
        {
            process.Kill();
        }
        var deadline = Stopwatch.GetTimestamp() + 5 * Stopwatch.Frequency;
        while (!process.WaitForExit(1) && Stopwatch.GetTimestamp() < deadline)
        {
            poll?.Invoke();
        }
        Assert.True(process.WaitForExit(0), "redis-server ended");
        process.Dispose();
        _process = null;
    }

    /// <param name="poll">As for <see cref="Stop"/>: a start takes a while on a busy machine.</param>
    public void Start(Action? poll = null) => Assert.True(TryStart(poll), $"redis-server started again on port {Port}");

    /// <summary>Holds every client's commands for a while, their connections open, as a stalled or cut-off Redis would.</summary>
    public void Pause(int milliseconds) => Assert.StartsWith("+OK", Command($"CLIENT PAUSE {milliseconds} ALL"), StringComparison.Ordinal);

    public void Dispose()
    {
        if (_process is not null)
        {
            Stop();
        }
        Directory.Delete(_folder, recursive: true);
    }

    private bool TryStart(Action? poll = null)
    {
        var start = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "--bind", "127.0.0.1", "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--save", "", "--appendonly", "no", "--dir", _folder })
        {
            start.ArgumentList.Add(arg);
        }
        _process = Process.Start(start)!;
        _process.StandardOutput.ReadToEndAsync();
        _process.StandardError.ReadToEndAsync();
        var deadline = Stopwatch.GetTimestamp() + 5 * Stopwatch.Frequency;
        while (Stopwatch.GetTimestamp() < deadline && !_process.HasExited)
        {
            if (Answers())
            {
                return true;
            }
            poll?.Invoke();
            Thread.Sleep(1);
        }
        if (!_process.HasExited)
        {
            _process.Kill();
        }
        return false;
    }

    private bool Answers() => Command("PING").StartsWith("+PONG", StringComparison.Ordinal);

    /// <summary>One inline command and the start of its answer; empty when the server does not answer.</summary>
    private string Command(string command)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, Port);
            var stream = client.GetStream();
            stream.Write(System.Text.Encoding.ASCII.GetBytes(command + "\r\n"));
            var buffer = new byte[64];
            stream.ReadTimeout = 1000;
            return System.Text.Encoding.ASCII.GetString(buffer, 0, stream.Read(buffer));
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            return "";
        }
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

/// <summary>A test that runs a redis-server of its own; skipped, saying so, where none is installed.</summary>
internal sealed class RedisServerFactAttribute : FactAttribute
{
    public RedisServerFactAttribute()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':');
        if (!path.Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "redis-server"))))
        {
            Skip = "redis-server is not installed (Debian package redis-server; the CI script installs it)";
        }
    }
}
