using System.Diagnostics;
using Raylib_cs;

namespace VrArcade.Bench.Startup;

/// <summary>
/// The reference: the least a raylib program does to show a first frame at the game's size (a
/// window, a cleared frame with a line of text), marked in the game's own trace format. As a
/// player's game it asks for the same multisampling and vertical sync.
/// </summary>
internal static class RawWindow
{
    public static int Run(bool multisample, bool verticalSync)
    {
        long origin = Stopwatch.GetTimestamp();
        Mark("main", origin);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (multisample ? ConfigFlags.Msaa4xHint : 0) | (verticalSync ? ConfigFlags.VSyncHint : 0));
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
