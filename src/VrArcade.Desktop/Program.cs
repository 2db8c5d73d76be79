using VrArcade.Desktop;
using VrArcade.Desktop.Content;
using VrArcade.Desktop.Headless;
using VrArcade.Desktop.Launch;
using VrArcade.Desktop.Window;

// Reading the content, loading the GL driver and opening the window are most of the start: they
// begin at once, on threads of their own, and the main thread meets them when the game needs them.
StartTrace.Mark("main");
if (GlWarmUp.MayOpenWindow(args))
{
    ComposeCache.Use();
}
using var glWarmUp = GlWarmUp.Start(args);
using EarlyWindow? early = EarlyWindow.Start(args);
// The scene files' compiled accessors wait for the first frame: reflection serves until then.
VrArcade.Engine.SceneFiles.BackgroundCompiles.Hold();
var content = DesktopContent.StartReading();
Task hostWarmUp = SessionBeginning.WarmUpHost();
LaunchOptions? options = LaunchCommand.Parse(args, Console.Out, Console.Error, out int exitCode);
StartTrace.Mark("options");
if (options is null)
{
    return exitCode;
}
if (options.Headless)
{
    VrArcade.Engine.SceneFiles.BackgroundCompiles.Release();
}
if (!options.Headless && !DisplayCheck.IsAvailable(out string problem))
{
    Console.Error.WriteLine($"VrArcade: a display is needed to open the game's window, but {problem}. Run it on a desktop, under a virtual screen (xvfb-run), or without a window: --headless --seconds N.");
    return 1;
}
var beginning = SessionBeginning.Start(options, content, hostWarmUp, Console.Error, logToConsole: options.Headless);
early?.Begin(beginning);
if (!options.Headless)
{
    return WindowApp.Run(beginning, glWarmUp, early, Console.Error);
}
using SessionStart? start = beginning.Result(out exitCode);
StartTrace.Mark("profile");
if (start is null)
{
    return exitCode;
}
return start.Finish(Console.Error, out exitCode) is { } session ? HeadlessRun.Run(session, Console.Out, Console.Error) : exitCode;
