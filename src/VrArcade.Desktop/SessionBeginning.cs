using VrArcade.Desktop.Launch;
using VrArcade.Desktop.Settings;
using VrArcade.Engine.SceneFiles;

namespace VrArcade.Desktop;

/// <summary>
/// <see cref="SessionStart.Begin"/> on a thread of its own, beside the embedded server's start: the
/// window opens on the settings as soon as they are read, while the host is still being built.
/// Nothing of the game runs there; the host is handed over, unused, to the main thread by <see cref="Result"/>.
/// </summary>
public sealed class SessionBeginning
{
    private readonly TaskCompletionSource<DesktopSettings> _settings = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task<(SessionStart? Start, int ExitCode)> _start;

    private SessionBeginning(LaunchOptions options, Task<GameContentFiles> content, TextWriter error, bool logToConsole)
    {
        Options = options;
        // The server needs nothing of the profile: it starts at once, beside the profile and the host.
        Task<Online.OnlineStart> online = Online.OnlineLink.Prepare(options);
        _start = OwnThread.Run(() => (SessionStart.Begin(options, content, online, error, logToConsole, out int exitCode, _settings.SetResult), exitCode));
    }

    public LaunchOptions Options { get; }

    public static SessionBeginning Start(LaunchOptions options, Task<GameContentFiles> content, TextWriter error, bool logToConsole) =>
        new(options, content, error, logToConsole);

    /// <summary>The profile's settings as soon as they are read; null when the start failed before them (<see cref="Result"/> tells why).</summary>
    public DesktopSettings? WaitForSettings()
    {
        Task.WaitAny(_settings.Task, _start);
        return _settings.Task.IsCompletedSuccessfully ? _settings.Task.Result : null;
    }

    /// <summary>The host, unused, once it is built; null when the start failed (<see cref="Result"/> tells why). It may be read on any thread, and used on none before <see cref="Result"/>.</summary>
    public Engine.Hosting.GameHost? WaitForHost()
    {
        ((IAsyncResult)_start).AsyncWaitHandle.WaitOne();
        return _start.IsCompletedSuccessfully ? _start.Result.Start?.Host : null;
    }

    /// <summary>What <see cref="SessionStart.Begin"/> gave, once it is done (a fault of its own is thrown here).</summary>
    public SessionStart? Result(out int exitCode)
    {
        (SessionStart? start, exitCode) = _start.GetAwaiter().GetResult();
        return start;
    }
}
