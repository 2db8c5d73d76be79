using System.Globalization;
using VrArcade.Bench.Startup;

// Usage:
//   VrArcade.Bench.Startup raw [--player | --msaa | --vsync]
//     the reference: a minimal raylib program drawing one frame (as a player's game: 4x multisampling and vertical sync).
//   VrArcade.Bench.Startup compare [--runs N] [--cold-shaders] [--player] GAME_FOLDER...
//     starts the reference and each published game in turn, N rounds (default 5), and tells when
//     each reached its first frame, counted from the process start. The game is run as
//     GAME_FOLDER/VrArcade --profile bench-startup --screenshot FILE --frames 2 (the picture is
//     taken in the second frame, so the first is the front room as a player sees it first).
//     --cold-shaders gives every run an empty GL shader cache of its own. --player starts the game
//     as a player does (no picture: multisampling and vertical sync on) and ends it after its first
//     frame; the reference then asks for the same.
// Needs DISPLAY (a virtual screen: Xvfb :N -screen 0 1280x720x24). Run the built program, not `dotnet run`.
if (args.Length > 0 && args[0] == "raw")
{
    return RawWindow.Run(multisample: args.Contains("--player") || args.Contains("--msaa"), verticalSync: args.Contains("--player") || args.Contains("--vsync"));
}
if (args.Length == 0 || args[0] != "compare")
{
    Console.Error.WriteLine("usage: VrArcade.Bench.Startup raw | compare [--runs N] [--cold-shaders] GAME_FOLDER...");
    return 2;
}
int runs = 5;
bool coldShaders = false;
bool player = false;
var games = new List<string>();
for (int i = 1; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--runs":
            runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--cold-shaders":
            coldShaders = true;
            break;
        case "--player":
            player = true;
            break;
        default:
            games.Add(Path.GetFullPath(args[i]));
            break;
    }
}
string self = Environment.ProcessPath!;
string scratch = Directory.CreateTempSubdirectory("vrarcade-startup-").FullName;
var names = new List<string> { "raylib reference" };
names.AddRange(games);
var results = names.Select(_ => new List<StartRun>()).ToList();
Console.WriteLine($"load average before: {LoadAverage()}");
try
{
    for (int round = 0; round < runs; round++)
    {
        for (int g = 0; g < names.Count; g++)
        {
            var environment = new Dictionary<string, string> { ["VRARCADE_TRACE_START"] = "1" };
            if (coldShaders)
            {
                environment["MESA_SHADER_CACHE_DIR"] = Directory.CreateDirectory(Path.Combine(scratch, $"shaders{round}-{g}")).FullName;
            }
            string[] game = player
                ? ["--profile", "bench-startup"]
                : ["--profile", "bench-startup", "--screenshot", Path.Combine(scratch, $"frame{g}.png"), "--frames", "2"];
            StartRun run = g == 0
                ? StartRun.Of(self, player ? ["raw", "--player"] : ["raw"], environment, TimeSpan.FromSeconds(30))
                : StartRun.Of(Path.Combine(names[g], "VrArcade"), game, environment, TimeSpan.FromSeconds(60), endAt: player ? "first-frame" : null);
            if (run.ExitCode != 0 || !run.Steps.ContainsKey("first-frame"))
            {
                Console.Error.WriteLine($"{names[g]} failed (exit {run.ExitCode}): {string.Join(" | ", run.Other)}");
                return 1;
            }
            results[g].Add(run);
        }
    }
}
finally
{
    Directory.Delete(scratch, recursive: true);
}
Console.WriteLine($"load average after: {LoadAverage()}");
Console.WriteLine($"{runs} rounds{(coldShaders ? ", empty shader cache each run" : "")}{(player ? ", started as a player" : "")}; ms from process start, median [min to max]");
for (int g = 0; g < names.Count; g++)
{
    Console.WriteLine(names[g]);
    foreach (string step in results[g][0].Steps.OrderBy(s => s.Value).Select(s => s.Key))
    {
        Console.WriteLine($"  {step,-12} {Summary(results[g].Where(r => r.Steps.ContainsKey(step)).Select(r => r.Steps[step]))}");
    }
    if (!player)
    {
        Console.WriteLine($"  {"exit",-12} {Summary(results[g].Select(r => r.Exit))}");
    }
}
return 0;

static string Summary(IEnumerable<double> values)
{
    double[] v = values.Order().ToArray();
    return $"{v[v.Length / 2],6:F0} [{v[0]:F0} to {v[^1]:F0}]";
}

static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
