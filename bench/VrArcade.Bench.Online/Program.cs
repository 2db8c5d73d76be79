/*
 * Starts the server process once and drives real game clients against it from this process. Main
 * chooses between the pose size run and the normal run, which measures entering a room first and
 * idle cost afterwards. Each measurement creates its own Clients group and disposes it on return,
 * so the next one starts without earlier players. Waiting goes through Clients.Until, which steps
 * every client in the group and returns the time taken, and Require turns a missed deadline into
 * an exception.
 */
using System.Diagnostics;
using System.Globalization;
using VrArcade.Engine.Hosting;
using VrArcade.Game.Avatars;
using VrArcade.Game.Online;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Bench.Online;

/// <summary>
/// Two figures of online play on loopback, against the dedicated server started beside the bench:
/// the time from pressing the Box enter button to the Box world with the player object, for the player who
/// makes the room and for the one who joins it; and what idle players in a world cost the server per second.
/// With <c>--autoplay-seconds N</c> it measures instead the pose stream of two autoplayed players in the Box world.
/// </summary>
public static class Program
{
    private const string AppId = "vrarcade-bench";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public static int Main(string[] args)
    {
        int rounds = Argument(args, "--rounds", 30);
        int idleSeconds = Argument(args, "--seconds", 20);
        int autoplaySeconds = Argument(args, "--autoplay-seconds", 0);
        // Disposed when Main ends, also by an exception, so the child process doesn't outlive the
        // bench.
        using var server = DedicatedServer.Start(AppId);
        Console.WriteLine($"server pid {server.Pid} on port {server.Port}");
        if (autoplaySeconds > 0)
        {
            PoseSizes(server.Port, autoplaySeconds);
            return 0;
        }
        EnterLatency(server.Port, rounds);
        // Zero players gives the server's own idle load, the baseline for the other three rows.
        foreach (int players in new[] { 0, 1, 10, 20 })
        {
            IdleCost(server, players, idleSeconds);
        }
        return 0;
    }

    /// <summary>
    /// Ana always presses first, while Kiwi is still in the lobby, so her times go to the making
    /// list and his to the joining list. Needs at least one round, since Report reads the last
    /// element.
    /// </summary>
    private static void EnterLatency(int port, int rounds)
    {
        using var clients = new Clients();
        var ana = clients.Add(port, AppId, "Ana", "HomeScene");
        var kiwi = clients.Add(port, AppId, "Kiwi", "HomeScene");
        var creating = new List<double>();
        var joining = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            Require(clients.Until(() => InLobby(ana) && InLobby(kiwi), Patience), "both in the lobby");
            RoomManagerOf(ana).OnEnterButtonClicked_Box();
            // Until starts its clock after the button handler has returned and tests the condition
            // between frames, so the times have a grain of about 11 ms.
            creating.Add(Require(clients.Until(() => InWorld(ana), Patience), "ana in the world", ana).TotalMilliseconds);
            RoomManagerOf(kiwi).OnEnterButtonClicked_Box();
            // The joiner counts as arrived only when Ana's host holds two player objects, which
            // includes the trip of the new object to the other client.
            joining.Add(Require(clients.Until(() => InWorld(kiwi) && PlayerObjects(ana) == 2, Patience), "kiwi in the world").TotalMilliseconds);
            // Both leave and go back to the home scene, where the lobby wait at the top of the
            // next round picks them up.
            foreach (var (host, service) in new[] { ana, kiwi })
            {
                service.LeaveRoom();
                service.AutomaticallySyncScene = false;
                service.LoadLevel("HomeScene");
            }
        }
        Report("enter Box, room made (press to own world and player object)", creating);
        Report("enter Box, room joined (press to own world, seen by the other)", joining);
    }

    /// <summary>Two players in the Box world, each played by the autoplay bot; the sizes of their pose updates on the wire.</summary>
    private static void PoseSizes(int port, int seconds)
    {
        using var clients = new Clients();
        var players = new[] { clients.Add(port, AppId, "Ana", "HomeScene"), clients.Add(port, AppId, "Kiwi", "HomeScene") };
        foreach (var player in players)
        {
            Require(clients.Until(() => InLobby(player), Patience), "player in the lobby");
            RoomManagerOf(player).OnEnterButtonClicked_Box();
            Require(clients.Until(() => InWorld(player), Patience), "player in the world");
        }
        // Streams are recorded only once each client sees both players, so the sizes all come from
        // a room of two.
        Require(clients.Until(() => PlayerObjects(players[0]) == 2 && PlayerObjects(players[1]) == 2, Patience), "both player objects");
        // The transport's own header: 1 byte on an unreliable datagram (stream updates go unreliable).
        const int TransportHeader = 1;
        var sizes = new List<int>();
        foreach (var (host, service) in players)
        {
            clients.StartAutoplay(host);
            // Both services add to the same list. The filter on the observed component leaves out
            // stream updates of objects that carry no avatar pose.
            service.StreamUpdateSent += (view, bytes) =>
            {
                if (view.ObservedComponents.Any(c => c is MultiplayerVRSynchronization))
                {
                    sizes.Add(bytes + TransportHeader);
                }
            };
        }
        clients.RunFor(TimeSpan.FromSeconds(seconds));
        sizes.Sort();
        // Nearest rank on the sorted sizes: 200 updates at p = 0.99 give rank 198, index 197. It
        // needs at least one recorded update.
        int At(double p) => sizes[Math.Min(sizes.Count - 1, (int)Math.Ceiling(p * sizes.Count) - 1)];
        Console.WriteLine(FormattableString.Invariant(
            $"pose updates={sizes.Count} median_bytes={At(0.5)} p99_bytes={At(0.99)} max_bytes={sizes[^1]} mean_bytes={sizes.Average():0.0} undecodable={players[0].Service.UndecodableStreamUpdates + players[1].Service.UndecodableStreamUpdates}"));
    }

    /// <summary>
    /// Brings the players in one at a time; those already inside go on being stepped while the next
    /// one enters.
    /// </summary>
    private static void IdleCost(DedicatedServer server, int players, int seconds)
    {
        using var clients = new Clients();
        for (int i = 0; i < players; i++)
        {
            var player = clients.Add(server.Port, AppId, "Idle" + i, "HomeScene");
            Require(clients.Until(() => InLobby(player), Patience), "idle player in the lobby");
            RoomManagerOf(player).OnEnterButtonClicked_Box();
            Require(clients.Until(() => InWorld(player), Patience), "idle player in the world");
        }
        // Three seconds let the traffic of entering die down, so that it stays out of the first
        // sample.
        clients.RunFor(TimeSpan.FromSeconds(3));
        var before = server.Sample();
        clients.RunFor(TimeSpan.FromSeconds(seconds));
        var after = server.Sample();
        // Divides by the time between the samples, not by the requested seconds, because the run
        // can overshoot. One second of CPU over 20 seconds gives 50 ms per second, or 5% of one
        // core.
        double wall = (after.At - before.At).TotalSeconds;
        double cpuMs = (after.Cpu - before.Cpu).TotalMilliseconds / wall;
        Console.WriteLine(FormattableString.Invariant(
            $"idle players={players,2} server_cpu_ms_per_s={cpuMs,6:0.00} in_per_s={(after.In - before.In) / wall,7:0.0} out_per_s={(after.Out - before.Out) / wall,7:0.0}"));
    }

    /// <summary>
    /// The second condition guarantees that RoomManagerOf, which takes element 0, finds its object.
    /// </summary>
    private static bool InLobby((GameHost Host, MultiplayerService Service) c) =>
        c.Service.InLobby && c.Host.FindAll<RoomManager>().Count == 1;

    /// <summary>
    /// The scene alone isn't enough: the world counts as entered once a player object exists in it.
    /// </summary>
    private static bool InWorld((GameHost Host, MultiplayerService Service) c) =>
        c.Host.ActiveScene.Name == "World_Box_Multiplayer" && PlayerObjects(c) > 0;

    /// <summary>
    /// Counts the client's own object and the copies of other players alike, recognised by an
    /// object name equal to the template's name.
    /// </summary>
    private static int PlayerObjects((GameHost Host, MultiplayerService Service) c)
    {
        int count = 0;
        foreach (NetworkView view in c.Host.FindAll<NetworkView>())
        {
            count += view.Name == SpawnManager.GenericVRPlayerTemplate ? 1 : 0;
        }
        return count;
    }

    private static RoomManager RoomManagerOf((GameHost Host, MultiplayerService Service) c) => c.Host.FindAll<RoomManager>()[0];

    /// <summary>
    /// Passes the time through, or throws when Until gave up and returned null. With a client
    /// given, the message adds its current scene and last 8 log lines, to show where it got stuck.
    /// </summary>
    private static TimeSpan Require(TimeSpan? took, string what, (GameHost Host, MultiplayerService Service)? client = null) =>
        took ?? throw new TimeoutException($"timed out waiting for {what}" + (client is { } c
            ? $" (in {c.Host.ActiveScene.Name}; last lines: {string.Join(" | ", c.Host.Log.Lines.TakeLast(8))})"
            : ""));

    /// <summary>
    /// Sorts the caller's list in place.
    /// </summary>
    private static void Report(string what, List<double> ms)
    {
        ms.Sort();
        // Nearest rank: with 30 rounds p95 is rank 29, index 28, and the median is rank 15, the
        // lower of the two middle values. The Min keeps the index inside the list.
        double Percentile(double p) => ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(p * ms.Count) - 1)];
        Console.WriteLine(FormattableString.Invariant(
            $"{what}: n={ms.Count} median={Percentile(0.5):0.0} ms p95={Percentile(0.95):0.0} ms max={ms[^1]:0.0} ms ({Percentile(0.5) / (Clients.Frame * 1000):0.0} frames of 1/90 s at the median)"));
    }

    /// <summary>
    /// Gives the fallback when the name is absent or has nothing after it, and throws on text that
    /// is not a whole number.
    /// </summary>
    private static int Argument(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
