using System.Diagnostics;

namespace VrArcade.Net.Server;

public sealed partial class RoomServer
{
    private readonly ServerCounters _counters = new();

    /// <summary>When the current loop pass began taking messages from the transports; relay latency is measured from it.</summary>
    private long _passStartTicks;

    /// <summary>Running totals for an operator's metrics; readable from any thread.</summary>
    public ServerCounters Counters => _counters;

    private void ObserveRelay() => _counters.ObserveRelay(Stopwatch.GetTimestamp() - _passStartTicks);

    private int CountPlayers()
    {
        var players = 0;
        foreach (var room in _rooms)
        {
            players += room.Members.Count;
        }
        return players;
    }
}
