using System.Diagnostics;
using System.Globalization;
using System.Net;
using VrArcade.Net;
using VrArcade.Net.Client;

namespace VrArcade.LoadTest.Attacks;

/// <summary>
/// Starts the built server, puts a well-behaved pair in a room of their own, runs one attack against the same server
/// (127.0.0.1 only, bounded in count and time) and prints one line: the pair's round trip and the server's memory.
/// </summary>
internal static class AttackRun
{
    public const string Usage =
        "       VrArcade.LoadTest --attack none|flood|stream-flood|connect-storm|lobby-bomb|buffer-bomb|mutate --server-program PATH [--seconds T]";

    private static readonly Dictionary<string, Action<AttackContext>> Attacks = new(StringComparer.Ordinal)
    {
        ["flood"] = FloodAttack.Pings,
        ["stream-flood"] = FloodAttack.Streams,
        ["connect-storm"] = ConnectStorm.Run,
        ["lobby-bomb"] = LobbyBomb.Run,
        ["buffer-bomb"] = BufferBomb.Run,
        ["mutate"] = MutationAttack.Run,

        // No attack: the pair's round trip on this machine as it is, for comparison.
        ["none"] = context => Thread.Sleep(TimeSpan.FromSeconds(context.Seconds)),
    };

    public static int Run(string attack, string serverProgram, double seconds)
    {
        if (!Attacks.TryGetValue(attack, out var run))
        {
            Console.Error.WriteLine($"no attack named {attack}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        const string appId = "vrarcade-attack";
        const string appVersion = "1";
        var log = new ConsoleServiceLog();
        using var server = ServerProcess.Start(serverProgram, appId, appVersion, []);
        var endPoint = new IPEndPoint(IPAddress.Loopback, server.Port);
        var settings = new ClientSettings
        {
            ServerHost = "127.0.0.1",
            ServerPort = server.Port,
            AppId = appId,
            AppVersion = appVersion,
            DisconnectTimeoutMs = 5000,
        };
        using var bystander = new Bystander(settings, NullLog.Instance);
        var ready = Stopwatch.GetTimestamp() + 10 * Stopwatch.Frequency;
        while (!bystander.Ready && Stopwatch.GetTimestamp() < ready)
        {
            Thread.Sleep(10);
        }
        if (!bystander.Ready)
        {
            Console.Error.WriteLine("the bystanders did not get into their room");
            return 1;
        }
        Thread.Sleep(1000);
        var idleRss = server.CurrentRssBytes();
        bystander.StartMeasuring();
        var context = new AttackContext(endPoint, new ClientSettings
        {
            ServerHost = settings.ServerHost,
            ServerPort = settings.ServerPort,
            AppId = appId,
            AppVersion = appVersion,
            DisconnectTimeoutMs = settings.DisconnectTimeoutMs,
            ManualTransport = true,
        }, seconds, log) { ServerLogLines = () => server.LogLines };
        var attackStart = Stopwatch.GetTimestamp();
        try
        {
            run(context);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            context.Figures.Add($"attack_failed=\"{e.Message}\"");
        }
        var attackSeconds = Stopwatch.GetElapsedTime(attackStart).TotalSeconds;
        Thread.Sleep(2000);
        bystander.StopMeasuring();
        var (p50, p99, silence) = bystander.Figures();
        Thread.Sleep(3000);
        var endRss = server.HasExited ? 0 : server.CurrentRssBytes();
        var line = string.Create(CultureInfo.InvariantCulture,
            $"attack={attack} attack_s={attackSeconds:F1} bystander_p50_ms={p50:F2} bystander_p99_ms={p99:F2} bystander_longest_silence_ms={silence:F0} bystander_answered={bystander.Answered}/{bystander.Sent} bystander_disconnected={bystander.Disconnected.ToString().ToLowerInvariant()} server_idle_before_mb={idleRss / 1e6:F0} server_peak_mb={server.PeakRssBytes / 1e6:F0} server_after_mb={endRss / 1e6:F0} server_exited={server.HasExited.ToString().ToLowerInvariant()} server_log_lines={server.LogLines} {string.Join(' ', context.Figures)}");
        Console.WriteLine(line);
        if (server.LastErrorLine is { } error)
        {
            Console.Error.WriteLine($"last server error: {error}");
        }
        return 0;
    }
}
