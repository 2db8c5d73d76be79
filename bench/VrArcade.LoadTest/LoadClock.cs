using System.Diagnostics;

namespace VrArcade.LoadTest;

/// <summary>One clock for every bot of the process, so that a receiver can read the sender's send time.</summary>
internal static class LoadClock
{
    private static readonly long Start = Stopwatch.GetTimestamp();
    private static double _windowStartMs = double.NaN;
    private static double _windowEndMs = double.PositiveInfinity;

    public static double NowMs => Stopwatch.GetElapsedTime(Start).TotalMilliseconds;

    /// <summary>
    /// Whether an update sent at <paramref name="sentMs"/> is counted. Once a window is set, by its send time alone,
    /// so that updates in flight at either end are neither lost nor counted twice; until then, while measuring.
    /// </summary>
    public static bool Counts(double sentMs, bool measuring)
    {
        var start = Volatile.Read(ref _windowStartMs);
        return double.IsNaN(start) ? measuring : sentMs >= start && sentMs < Volatile.Read(ref _windowEndMs);
    }

    public static void OpenWindow(double startMs)
    {
        Volatile.Write(ref _windowEndMs, double.PositiveInfinity);
        Volatile.Write(ref _windowStartMs, startMs);
    }

    public static void CloseWindow(double endMs) => Volatile.Write(ref _windowEndMs, endMs);
}
