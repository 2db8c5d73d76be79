using System.Diagnostics;
using Raylib_cs;

namespace VrArcade.Bench.Startup;

/// <summary>
/// The reference: the least a raylib program does to show a first frame at the game's size (a
/// window, a cleared frame with a line of text), marked in the game's own trace format.
/// </summary>
internal static class RawWindow
{
    public static int Run()
    {
        long origin = Stopwatch.GetTimestamp();
        Mark("main", origin);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "raylib reference");
        Mark("window", origin);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.DrawText("first frame", 20, 20, 40, Color.White);
        Raylib.EndDrawing();
        Mark("first-frame", origin);
        Raylib.CloseWindow();
        return 0;
    }

    private static void Mark(string step, long origin) =>
        Console.Error.WriteLine($"start {step} {Stopwatch.GetElapsedTime(origin).TotalMilliseconds:F1}");
}
