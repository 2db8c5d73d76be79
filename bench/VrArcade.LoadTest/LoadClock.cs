using System.Diagnostics;

namespace VrArcade.LoadTest;

/// <summary>One clock for every bot of the process, so that a receiver can read the sender's send time.</summary>
internal static class LoadClock
{
    private static readonly long Start = Stopwatch.GetTimestamp();

    public static double NowMs => Stopwatch.GetElapsedTime(Start).TotalMilliseconds;
}
