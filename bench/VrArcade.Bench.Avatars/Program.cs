/*
 * Runs a room server, one full game host (Ana) and 19 bots in a single process, then prints two
 * kinds of figures. Main walks everyone through lobby, room and player objects, waiting at each
 * stage with Until, which keeps stepping the host and polling the bots while it waits. Once the
 * streams have settled, PoseBytes reports the size of Ana's pose as the first bot received it, and
 * Smoothing times the remote copies' frame hooks beside RawSmoothing. Step is the one place where
 * frames advance, and it shares its frame counter and clock across all stages.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Reflection;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Scene;
using VrArcade.Game;
using VrArcade.Game.Avatars;
using VrArcade.Game.Online;
using VrArcade.Net;
using VrArcade.Net.Client;
using VrArcade.Net.Server;
using VrArcade.Platform.Multiplayer;
using ClientSettings = VrArcade.Net.Client.ClientSettings;

namespace VrArcade.Bench.Avatars;

/// <summary>
/// One game client in the Box world with 19 other players, whose pose streams come from bare protocol clients
/// moving their avatars at the service's rate: the size of the game's own pose update as it reaches another
/// client, and what smoothing the 19 remote copies costs per frame, beside the same arithmetic on bare values.
/// </summary>
public static class Program
{
    /// <summary>
    /// Bot repeats this text as a literal, so the two have to be changed together to keep the
    /// server and its clients on one application id.
    /// </summary>
    private const string AppId = "vrarcade-bench";
    private const float Frame = 1f / 90f;
    /// <summary>
    /// Also sizes RawSmoothing and divides the per-player figure. The texts of the wait and of the
    /// report spell out 19 by hand.
    /// </summary>
    private const int Others = 19;

    public static int Main(string[] args)
    {
        int frames = Argument(args, "--frames", 1800);
        var server = new RoomServer(new ServerSettings { AppId = AppId, AppVersion = "1", StatsIntervalSeconds = 0 }, new Quiet());
        // Port 0 lets the system pick a free port; the clients below read the chosen one from
        // server.Port.
        server.Start(IPAddress.Loopback, 0, threaded: true);
        var host = new GameHost(new GameHostOptions { Seed = 1 });
        GameContent.Install(host, AppContext.BaseDirectory);
        var service = new MultiplayerService(host, new ClientSettings { ServerHost = "127.0.0.1", ServerPort = server.Port, AppId = AppId, AppVersion = "1" }) { NickName = "Ana" };
        service.NetworkTemplates.Add(SpawnManager.GenericVRPlayerTemplate);
        host.LoadScene("HomeScene");
        var bots = new List<Bot>();
        try
        {
            // Waiting for exactly one RoomManager as well as for the lobby makes the index [0] on
            // the next line valid.
            Until(host, bots, () => service.InLobby && host.FindAll<RoomManager>().Count == 1, "Ana in the lobby");
            host.FindAll<RoomManager>()[0].OnEnterButtonClicked_Box();
            Until(host, bots, () => host.ActiveScene.Name == "World_Box_Multiplayer" && service.InRoom, "Ana in the Box world");
            for (int i = 0; i < Others; i++)
            {
                bots.Add(new Bot(server.Port, "Bot" + i, i));
            }
            // Joining a room comes only after every bot has reached the master state, and creating
            // player objects only after every bot is in the room. Each wait polls the bots, which
            // is what lets their state move on.
            Until(host, bots, () => bots.TrueForAll(b => b.Client.State == VrArcade.Net.Client.ClientState.OnMaster), "bots connected");
            foreach (Bot bot in bots)
            {
                bot.Client.JoinRoom(service.CurrentRoom!.Name);
            }
            Until(host, bots, () => bots.TrueForAll(b => b.Client.State == VrArcade.Net.Client.ClientState.InRoom), "bots in the room");
            foreach (Bot bot in bots)
            {
                bot.MakePlayerObject();
            }
            Until(host, bots, () => RemoteCopies(host).Count == Others, "Ana sees 19 remote players");
            // 180 frames are two seconds, about 20 updates from each bot, so the copies are in
            // motion and Ana's own poses have reached the bots before anything is measured.
            Run(host, bots, 180);

            PoseBytes(bots[0]);
            Smoothing(host, bots, frames);
            return 0;
        }
        finally
        {
            // Runs after a timeout too. Clients go first and the server last, so it is still there
            // while they disconnect.
            foreach (Bot bot in bots)
            {
                bot.Client.Dispose();
            }
            service.Dispose();
            host.Dispose();
            server.Stop();
        }
    }

    // The stream message's own header is a kind byte, the view id as a variable-length number and the sent service
    // time (8 bytes); the transport adds its 4-byte sequenced header.
    private static void PoseBytes(Bot bot)
    {
        // For view 1001 the id takes 2 bytes, which makes a header of 1 + 2 + 8 = 11 bytes.
        int header = 1 + VarUIntLength((uint)bot.LastViewId) + 8;
        const int transport = 4;
        Console.WriteLine(FormattableString.Invariant(
            $"pose update of the game's player object (view {bot.LastViewId}): values={bot.LastValuesLength} B, header={header} B, on the wire {bot.LastValuesLength + header + transport} B (updates one bot read from it: {bot.UpdatesFromAna})"));
    }

    /// <summary>
    /// Each byte carries 7 bits of the number, so 127 takes 1 byte, 128 takes 2 and the largest
    /// uint takes 5. Zero still takes one byte.
    /// </summary>
    private static int VarUIntLength(uint value)
    {
        int length = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            length++;
        }
        return length;
    }

    /// <summary>
    /// Needs at least one frame, since Report averages the samples. The sample arrays are allocated
    /// before the loop, so they don't show up in the allocation figures.
    /// </summary>
    private static void Smoothing(GameHost host, List<Bot> bots, int frames)
    {
        // OnFrame is protected, hence the reflection. Binding it once to a delegate per component
        // keeps the cost of reflective calls out of the timed loop, and the delegate still reaches
        // an override.
        MethodInfo onFrame = typeof(Component).GetMethod("OnFrame", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var hooks = new List<Action>();
        foreach (MultiplayerVRSynchronization sync in RemoteCopies(host))
        {
            hooks.Add(onFrame.CreateDelegate<Action>(sync));
        }
        var raw = new RawSmoothing(Others);
        var perFrame = new double[frames];
        var rawPerFrame = new double[frames];
        long allocated = 0;
        long rawAllocated = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            // The whole frame, with networking, bots and the sleep, passes before the clock
            // starts, so only the direct hook calls below are timed.
            Step(host, bots);
            // The allocation counter is read outside the timed span on both sides, and it covers
            // this thread alone, so the server's threads don't disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < hooks.Count; i++)
            {
                hooks[i]();
            }
            perFrame[frame] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;

            before = GC.GetAllocatedBytesForCurrentThread();
            start = Stopwatch.GetTimestamp();
            raw.Step(frame);
            rawPerFrame[frame] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            rawAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Report("smoothing, 19 remote players (the component, its transforms)", perFrame, allocated, frames);
        Report("same arithmetic on bare values (reference)", rawPerFrame, rawAllocated, frames);
    }

    /// <summary>
    /// Sorts a copy and leaves the caller's samples in frame order. With 1800 frames the median is
    /// element 900 and p99 is element 1782, which leaves 17 slower frames above it.
    /// </summary>
    private static void Report(string what, double[] ms, long allocated, int frames)
    {
        double[] sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        double mean = sorted.Average();
        Console.WriteLine(FormattableString.Invariant(
            $"{what}: frames={frames} mean={mean * 1000:0.0} us median={sorted[sorted.Length / 2] * 1000:0.0} us p99={sorted[(int)(sorted.Length * 0.99)] * 1000:0.0} us per player={mean * 1000 / Others:0.00} us allocated={allocated / (double)frames:0} B/frame"));
    }

    /// <summary>
    /// Keeps the components whose view belongs to another player. Each one needs a NetworkView on
    /// the same object, as the lookup is dereferenced without a check.
    /// </summary>
    private static List<MultiplayerVRSynchronization> RemoteCopies(GameHost host)
    {
        var copies = new List<MultiplayerVRSynchronization>();
        foreach (MultiplayerVRSynchronization sync in host.FindAll<MultiplayerVRSynchronization>(includeInactive: true))
        {
            if (!sync.GetComponent<NetworkView>()!.IsMine)
            {
                copies.Add(sync);
            }
        }
        return copies;
    }

    /// <summary>
    /// Tests the condition between frames and gives up with a TimeoutException after 20 seconds of
    /// wall time, which ends the run through the finally block in Main.
    /// </summary>
    private static void Until(GameHost host, List<Bot> bots, Func<bool> condition, string what)
    {
        long deadline = Stopwatch.GetTimestamp() + 20 * Stopwatch.Frequency;
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > deadline)
            {
                throw new TimeoutException("timed out waiting for " + what);
            }
            Step(host, bots);
        }
    }

    private static void Run(GameHost host, List<Bot> bots, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(host, bots);
        }
    }

    private static long s_frame;
    private static readonly Stopwatch s_clock = Stopwatch.StartNew();

    // Frames of 1/90 s at the pace of the wall clock, as a window would run them.
    private static void Step(GameHost host, List<Bot> bots)
    {
        host.Step(Frame);
        s_frame++;
        foreach (Bot bot in bots)
        {
            bot.Poll(s_frame);
        }
        // Compares the time that all frames so far should have taken with the real time. After a
        // slow stretch the result is negative, and frames follow one another without sleep until
        // they have caught up.
        double ahead = s_frame * (double)Frame - s_clock.Elapsed.TotalSeconds;
        if (ahead > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    /// <summary>
    /// Takes the argument after the name, so "--frames 600" gives 600. A missing name, or a name in
    /// last place, gives the fallback; text that is not a whole number throws.
    /// </summary>
    private static int Argument(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private sealed class Quiet : IServiceLog
    {
        public void Write(ServiceLogLevel level, string message)
        {
        }
    }
}
