using System.Diagnostics;

namespace VrArcade.Desktop.Launch;

/// <summary>
/// With VRARCADE_TRACE_START=1 in the environment, each step of the start is told on the error
/// stream with the milliseconds since the program began ("start window 212.4"); the start-up
/// bench reads them. Otherwise nothing is written and a mark costs a field read.
/// </summary>
public static class StartTrace
{
    public const string Variable = "VRARCADE_TRACE_START";

    private static readonly long Origin = Stopwatch.GetTimestamp();
    private static readonly bool Enabled = Environment.GetEnvironmentVariable(Variable) == "1";

    public static bool IsEnabled => Enabled;

    public static void Mark(string step)
    {
        if (Enabled)
        {
            Console.Error.WriteLine($"start {step} {Stopwatch.GetElapsedTime(Origin).TotalMilliseconds:F1}");
        }
    }
}
