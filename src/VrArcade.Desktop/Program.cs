using VrArcade.Desktop;
using VrArcade.Desktop.Headless;
using VrArcade.Desktop.Launch;
using VrArcade.Desktop.Window;

LaunchOptions? options = LaunchCommand.Parse(args, Console.Out, Console.Error, out int exitCode);
if (options is null)
{
    return exitCode;
}
if (!options.Headless && !DisplayCheck.IsAvailable(out string problem))
{
    Console.Error.WriteLine($"VrArcade: a display is needed to open the game's window, but {problem}. Run it on a desktop, under a virtual screen (xvfb-run), or without a window: --headless --seconds N.");
    return 1;
}
using GameSession? session = GameSession.Start(options, Console.Error, logToConsole: options.Headless, out exitCode);
if (session is null)
{
    return exitCode;
}
return options.Headless ? HeadlessRun.Run(session, Console.Out, Console.Error) : WindowApp.Run(session, Console.Error);
