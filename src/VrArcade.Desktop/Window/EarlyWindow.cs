using Raylib_cs;
using VrArcade.Desktop.Launch;
using VrArcade.Desktop.Profiles;
using VrArcade.Desktop.Settings;

namespace VrArcade.Desktop.Window;

/// <summary>
/// The window opened at the very start of the program, while the command line is parsed and the
/// game is made: opening a window is the longest path of the start. Its size and flags are what a
/// quick look at the command line (<see cref="WindowPreScan"/>) and at the profile's settings file
/// say; the renderer is built on it once the game's host is there. <see cref="WindowApp"/> takes it
/// when the parsed command line asks for the same window; otherwise it is closed, nothing drawn in it.
/// </summary>
internal sealed class EarlyWindow : IDisposable
{
    private readonly string[] _args;
    private readonly TaskCompletionSource<SessionBeginning?> _game = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<(WindowOpening Opening, WindowSize Size, ConfigFlags Flags)?> _opening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _taken;

    private EarlyWindow(string[] args)
    {
        _args = args;
        // Even the look at the command line is left to it: the main thread's first steps are slow (everything is met for the first time).
        new Thread(Open) { IsBackground = true, Name = "Window" }.Start();
    }

    /// <summary>Starts opening the window the command line plainly asks for (nothing when it asks for none, or not plainly).</summary>
    public static EarlyWindow? Start(string[] args) =>
        (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? new EarlyWindow(args)
            : null;

    /// <summary>The game whose host the renderer is built for; null when there is none (the start ended before it).</summary>
    public void Begin(SessionBeginning? game) => _game.TrySetResult(game);

    /// <summary>The opening, when it is of the window asked for; otherwise null, and a window opened is closed.</summary>
    public WindowOpening? Take(WindowSize size, ConfigFlags flags)
    {
        _taken = true;
        if (_opening.Task.GetAwaiter().GetResult() is not { } early)
        {
            return null;
        }
        if (early.Size != size || early.Flags != flags)
        {
            early.Opening.Close();
            return null;
        }
        return early.Opening;
    }

    /// <summary>Closes the window unless it was taken (it waits for the opening to end).</summary>
    public void Dispose()
    {
        _game.TrySetResult(null);
        if (!_taken && _opening.Task.GetAwaiter().GetResult() is { } early)
        {
            early.Opening.Close();
        }
    }

    private void Open()
    {
        WindowOpening? opening = null;
        try
        {
            if (WindowPreScan.Scan(_args) is { } window)
            {
                WindowSize size = window.Windowed ?? SettingsFile.PeekWindowSize(ProfileFolder.For(window.Profile).SettingsPath);
                ConfigFlags flags = WindowApp.FlagsFor(window.TakesScreenshot);
                opening = WindowApp.Open(size, flags, () => _game.Task.GetAwaiter().GetResult()?.WaitForHost(), here: true);
                _opening.SetResult((opening, size, flags));
            }
        }
        finally
        {
            _opening.TrySetResult(null);
        }
        opening?.OpenHere();
    }
}
