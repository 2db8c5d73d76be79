using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace VrArcade.Net.Tests;

/// <summary>
/// The dedicated server program run as its own process (in a network namespace when one is named), its settings in a
/// file of its own, and its console kept for the test to read.
/// </summary>
internal sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly string _folder;

    /// <param name="settings">Lines of the settings file; the identity and one socket come first, any line may override them.</param>
    public ServerProcess(string appVersion, IEnumerable<string> settings, string? netns = null)
    {
        // A folder only its owner reads, as the file holds the directory secret.
        _folder = Directory.CreateTempSubdirectory("vrarcade-server-").FullName;
        var file = Path.Combine(_folder, "server.settings");
        File.WriteAllLines(file, new[] { $"app_id = {Harness.AppId}", $"app_version = {appVersion}", "sockets = 1", "stats_interval_s = 0" }.Concat(settings));
        var start = new ProcessStartInfo(netns is null ? "dotnet" : "ip")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (netns is not null)
        {
            foreach (var arg in new[] { "netns", "exec", netns, "dotnet" })
            {
                start.ArgumentList.Add(arg);
            }
        }
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "VrArcade.Server.dll"), "--settings", file, "--port", netns is null ? "0" : "5055" })
        {
            start.ArgumentList.Add(arg);
        }
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        try
        {
            var listening = WaitForLine(ListeningLine(), TimeSpan.FromSeconds(20));
            Port = int.Parse(listening.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public int Port { get; }

    public string Output => string.Join("\n", _lines);

    /// <summary>This node's id in the directory, from the line it logs on joining it.</summary>
    public string NodeId => WaitForLine(NodeLine(), TimeSpan.FromSeconds(5)).Groups[1].Value;

    public Match WaitForLine(Regex pattern, TimeSpan timeout)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < deadline)
        {
            foreach (var line in _lines)
            {
                var match = pattern.Match(line);
                if (match.Success)
                {
                    return match;
                }
            }
            if (_process.HasExited)
            {
                break;
            }
            Thread.Sleep(20);
        }
        Assert.Fail($"the server did not log {pattern}; its output:\n{Output}");
        return null!;
    }

    /// <summary>Ends the process at once, as an operator's kill -9 or a crash would.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        Assert.True(_process.WaitForExit(5000), "the killed server process ended");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private void Keep(string? line)
    {
        if (line is not null)
        {
            _lines.Enqueue(line);
        }
    }

    [GeneratedRegex(@"listening on UDP port (\d+)")]
    private static partial Regex ListeningLine();

    [GeneratedRegex(@"node ([0-9a-f]{32}) in the room directory")]
    private static partial Regex NodeLine();
}
