using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using VrArcade.Bench.Render;
using VrArcade.Desktop.Rendering;
using VrArcade.Desktop.WorldUi;
using VrArcade.Engine.Hosting;
using Camera = VrArcade.Engine.Rendering.Camera;

// Usage: VrArcade.Bench.Render [smoke|load|empty|showcase|game] [frames] [picture.png] [font.ttf]
// smoke renders a small scene to a picture to look at; load times 500 lit cubes and ten canvases;
// empty times a frame with nothing in it (the cost of clearing and presenting); showcase draws the
// game's own targets: a cube bursting, a cube cut in two and a walls target; game times the real
// game scene played by the autoplay bot, 20 s into the game.
string mode = args.Length > 0 ? args[0] : "load";
int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : mode is "smoke" or "showcase" ? 5 : 600;
string picture = args.Length > 2 ? args[2] : mode + ".png";
const int Width = 1280;
const int Height = 720;
const float FrameSeconds = 1f / 90f;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(Width, Height, "VrArcade renderer bench");
using var host = new GameHost();
FullGame? game = mode == "game" ? FullGame.Start(host, 20f, FrameSeconds) : null;
Camera camera = game?.Camera ?? mode switch
{
    "smoke" => TestScenes.Smoke(host),
    "empty" => TestScenes.Empty(host),
    "showcase" => Showcase.Build(host),
    _ => TestScenes.Load(host),
};
var renderer = new SceneRenderer(host, fontPath: args.Length > 3 ? args[3] : SystemFont.Find());

int warmup = Math.Min(60, frames / 4);
var simulation = new double[frames];
var drawing = new double[frames];
var submit = new double[frames];
long allocated = 0;
int allocatingFrames = 0;
for (int frame = 0; frame < frames; frame++)
{
    long t0 = Stopwatch.GetTimestamp();
    if (game is not null)
    {
        game.Step(FrameSeconds);
    }
    else
    {
        host.Step(FrameSeconds);
    }
    long t1 = Stopwatch.GetTimestamp();
    Raylib.BeginDrawing();
    long before = GC.GetAllocatedBytesForCurrentThread();
    renderer.Render(game?.Camera ?? camera, Width, Height);
    long after = GC.GetAllocatedBytesForCurrentThread();
    submit[frame] = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
    if (frame == frames - 1)
    {
        Image image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, picture);
        Raylib.UnloadImage(image);
    }
    Raylib.EndDrawing();
    long t2 = Stopwatch.GetTimestamp();
    simulation[frame] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
    drawing[frame] = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
    if (frame >= warmup)
    {
        allocated += after - before;
        allocatingFrames += after > before ? 1 : 0;
    }
}

renderer.Dispose();
Raylib.CloseWindow();

int measured = frames - warmup;
Console.WriteLine($"mode {mode}, {measured} frames measured after {warmup} warm-up frames at {Width}x{Height}");
Report("simulation (host.Step)", simulation[warmup..]);
Report("drawing (render + swap)", drawing[warmup..]);
Report("  of which Render call", submit[warmup..]);
Console.WriteLine($"renderer allocation: {allocated} bytes over {measured} frames ({(double)allocated / Math.Max(1, measured):F1} per frame), in {allocatingFrames} of them");
Console.WriteLine($"picture: {Path.GetFullPath(picture)}");

static void Report(string name, double[] samples)
{
    double[] sorted = (double[])samples.Clone();
    Array.Sort(sorted);
    double mean = 0;
    foreach (double s in sorted)
    {
        mean += s;
    }
    mean /= Math.Max(1, sorted.Length);
    Console.WriteLine($"{name}: mean {mean:F2} ms, median {sorted[sorted.Length / 2]:F2} ms, p95 {sorted[(int)(sorted.Length * 0.95)]:F2} ms, max {sorted[^1]:F2} ms");
}
