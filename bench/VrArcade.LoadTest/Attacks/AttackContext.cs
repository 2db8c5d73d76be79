using System.Diagnostics;
using System.Net;
using VrArcade.Net;
using VrArcade.Net.Client;

namespace VrArcade.LoadTest.Attacks;

/// <summary>What an attack needs: where the server is, who it serves, how long the attack may last, and a log.</summary>
internal sealed class AttackContext(IPEndPoint server, ClientSettings settings, double seconds, IServiceLog log)
{
    public IPEndPoint Server { get; } = server;

    /// <summary>Settings of a well-behaved client, manual transport (polled by whoever owns it).</summary>
    public ClientSettings Settings { get; } = settings;

    public double Seconds { get; } = seconds;

    public IServiceLog Log { get; } = log;

    /// <summary>Lines the server has written so far.</summary>
    public Func<long> ServerLogLines { get; init; } = () => 0;

    /// <summary>Figures the attack adds to the summary line.</summary>
    public List<string> Figures { get; } = [];

    public long Deadline() => Stopwatch.GetTimestamp() + (long)(Seconds * Stopwatch.Frequency);

    public static bool Before(long deadline) => Stopwatch.GetTimestamp() < deadline;

    /// <summary>Polls <paramref name="clients"/> until <paramref name="done"/> holds or <paramref name="timeout"/> runs out.</summary>
    public static bool PollUntil(IReadOnlyList<RoomClient> clients, Func<bool> done, TimeSpan timeout)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        while (!done())
        {
            if (Stopwatch.GetTimestamp() > deadline)
            {
                return false;
            }
            foreach (var client in clients)
            {
                client.Poll();
            }
            Thread.Sleep(1);
        }
        return true;
    }
}
