using System.Diagnostics;
using System.Runtime.InteropServices;

namespace VrArcade.Net.Tests;

/// <summary>
/// A server host and a client host, each a network namespace of this test's own, joined through a third one that
/// holds the wire: a bridge, and for delay a hub and wirefilter on two tap devices between the server's side and
/// the bridge (the kernel here has no netem). Losses come from nftables rules on the way in to either end. The
/// addresses exist only inside these namespaces; everything is removed again on dispose, also after a failure.
/// </summary>
internal sealed partial class FaultyLink : IDisposable
{
    public const string ServerAddress = "10.199.0.1";
    private const string ClientAddress = "10.199.0.2";
    private const string LossTable = "vrarcade_faults";
    private const int CloneNewNet = 0x40000000;

    private readonly string _id = $"vra{Environment.ProcessId}x{Random.Shared.Next(10_000)}";
    private readonly string _folder = Directory.CreateTempSubdirectory("vrarcade-link-").FullName;
    private readonly List<string> _namespaces = [];

    public FaultyLink(bool delayLine)
    {
        try
        {
            Wire = Add("net");
            Server = Add("srv");
            Client = Add("cli");
            Ip("-n", Wire, "link", "add", "br0", "type", "bridge");
            Ip("-n", Wire, "link", "add", "vs", "type", "veth", "peer", "name", "eth0", "netns", Server);
            Ip("-n", Wire, "link", "add", "vc", "type", "veth", "peer", "name", "eth0", "netns", Client);
            foreach (var (ns, address) in new[] { (Server, ServerAddress), (Client, ClientAddress) })
            {
                Ip("-n", ns, "addr", "add", address + "/24", "dev", "eth0");
                Ip("-n", ns, "link", "set", "eth0", "up");
                Ip("-n", ns, "link", "set", "lo", "up");
            }
            Ip("-n", Wire, "link", "set", "vc", "master", "br0");
            if (delayLine)
            {
                // The server's link to a bridge of its own with tap A; tap B on the wire's bridge; the hub on A and
                // wirefilter between the hub and B carry every packet, delaying both directions.
                Ip("-n", Wire, "link", "add", "br1", "type", "bridge");
                Ip("-n", Wire, "tuntap", "add", "dev", "ta", "mode", "tap");
                Ip("-n", Wire, "tuntap", "add", "dev", "tb", "mode", "tap");
                Ip("-n", Wire, "link", "set", "vs", "master", "br1");
                Ip("-n", Wire, "link", "set", "ta", "master", "br1");
                Ip("-n", Wire, "link", "set", "tb", "master", "br0");
                foreach (var link in new[] { "br1", "ta", "tb" })
                {
                    Ip("-n", Wire, "link", "set", link, "up");
                }
                Shell($"ip netns exec {Wire} vde_switch --daemon --hub --tap ta --sock {HubFolder} </dev/null >{_folder}/hub.log 2>&1");
                SetDelay(null);
            }
            else
            {
                Ip("-n", Wire, "link", "set", "vs", "master", "br0");
            }
            foreach (var link in new[] { "br0", "vs", "vc" })
            {
                Ip("-n", Wire, "link", "set", link, "up");
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string Wire { get; } = "";

    public string Server { get; } = "";

    public string Client { get; } = "";

    private string HubFolder => Path.Combine(_folder, "hub");

    /// <summary>
    /// (Re)starts wirefilter with a delay of <c>MS+JITTER</c> each way, or none; with <paramref name="reorder"/> a packet
    /// may overtake an earlier one. The hub keeps running, so the link is down only for the moment of the restart.
    /// </summary>
    public void SetDelay(string? delay, bool reorder = false)
    {
        foreach (var pid in Pids(Wire))
        {
            if (Command(pid).StartsWith("wirefilter", StringComparison.Ordinal) || Command(pid).StartsWith("sleep", StringComparison.Ordinal))
            {
                Kill(pid);
            }
        }
        var options = (delay is null ? "" : $" -d {delay}") + (reorder ? " -N" : "");
        Shell($"ip netns exec {Wire} setsid -f sh -c 'sleep infinity | wirefilter -v {HubFolder}:tap://tb{options}' </dev/null >>{_folder}/wirefilter.log 2>&1");
        var deadline = Stopwatch.GetTimestamp() + 5 * Stopwatch.Frequency;
        while (!Pids(Wire).Any(pid => Command(pid).StartsWith("wirefilter", StringComparison.Ordinal)))
        {
            Assert.True(Stopwatch.GetTimestamp() < deadline, $"wirefilter did not start: {File.ReadAllText(Path.Combine(_folder, "wirefilter.log"))}");
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Drops this share of the packets to and from the server's UDP port, each way, as they arrive (dropped on their
    /// way out, a send would fail, as no lost packet does); 0 removes the rules.
    /// </summary>
    public void SetLoss(int percent, int port)
    {
        foreach (var (ns, match) in new[] { (Server, $"udp dport {port}"), (Client, $"udp sport {port}") })
        {
            Shell($"ip netns exec {ns} nft delete table inet {LossTable} 2>/dev/null || true");
            if (percent > 0)
            {
                var rules = Path.Combine(_folder, $"loss-{ns}.nft");
                File.WriteAllText(rules, $$"""
                    table inet {{LossTable}} {
                        chain in {
                            type filter hook input priority 0; policy accept;
                            {{match}} counter
                            {{match}} numgen random mod 100 < {{percent}} counter drop
                        }
                    }
                    """);
                Run("ip", "netns", "exec", ns, "nft", "-f", rules);
            }
        }
    }

    /// <summary>The server's packets both ways since the loss rules were set, and how many of them they dropped.</summary>
    public (long Seen, long Dropped) LossCounters()
    {
        var output = "";
        foreach (var ns in new[] { Server, Client })
        {
            var (code, table) = Execute("ip", ["netns", "exec", ns, "nft", "list", "table", "inet", LossTable]);
            Assert.True(code == 0, table);
            output += table;
        }
        long seen = 0, dropped = 0;
        foreach (var line in output.Split('\n'))
        {
            var match = PacketCount().Match(line);
            if (match.Success)
            {
                var packets = long.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                if (line.Contains("drop", StringComparison.Ordinal))
                {
                    dropped += packets;
                }
                else
                {
                    seen += packets;
                }
            }
        }
        return (seen, dropped);
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"counter packets (\d+)")]
    private static partial System.Text.RegularExpressions.Regex PacketCount();

    /// <summary>
    /// Runs <paramref name="action"/> with this thread in the client's namespace, so that the sockets it opens live
    /// there; the test process itself stays where it is.
    /// </summary>
    public T InClientNamespace<T>(Func<T> action)
    {
        using var home = File.OpenHandle("/proc/thread-self/ns/net");
        using (var target = File.OpenHandle($"/var/run/netns/{Client}"))
        {
            if (SetNamespace((int)target.DangerousGetHandle(), CloneNewNet) != 0)
            {
                throw new IOException($"cannot enter network namespace {Client}: errno {Marshal.GetLastPInvokeError()}");
            }
        }
        try
        {
            return action();
        }
        finally
        {
            if (SetNamespace((int)home.DangerousGetHandle(), CloneNewNet) != 0)
            {
                // A test thread left in the namespace would open every later socket there.
                Environment.FailFast($"cannot return from network namespace {Client}: errno {Marshal.GetLastPInvokeError()}");
            }
        }
    }

    /// <summary>Ends what runs in the namespaces and removes them and the folder; goes on past any one failure.</summary>
    public void Dispose()
    {
        foreach (var ns in _namespaces)
        {
            foreach (var pid in Pids(ns))
            {
                Kill(pid);
            }
        }
        foreach (var ns in _namespaces)
        {
            Execute("ip", ["netns", "del", ns]);
        }
        _namespaces.Clear();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A socket file still held; the system's temp cleaning takes it.
        }
    }

    private string Add(string role)
    {
        var name = $"{_id}-{role}";
        Run("ip", "netns", "add", name);
        _namespaces.Add(name);
        return name;
    }

    /// <summary>The processes left running in a namespace: those this test started there.</summary>
    private static int[] Pids(string ns)
    {
        var (code, output) = Execute("ip", ["netns", "pids", ns]);
        return code != 0 ? [] : output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
    }

    private static string Command(int pid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/comm").Trim();
        }
        catch (IOException)
        {
            return "";
        }
    }

    private static void Kill(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            process.Kill();
            process.WaitForExit(2000);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Gone already.
        }
    }

    private static void Ip(params string[] args) => Run("ip", args);

    private static void Shell(string command) => Run("sh", "-c", command);

    private static void Run(string program, params string[] args)
    {
        var (code, output) = Execute(program, args);
        Assert.True(code == 0, $"{program} {string.Join(' ', args)} failed ({code}): {output}");
    }

    private static (int Code, string Output) Execute(string program, string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(10_000))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [DllImport("libc", EntryPoint = "setns", SetLastError = true)]
    private static extern int SetNamespace(int fd, int type);
}
