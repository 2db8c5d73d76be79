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

    private SessionBeginning(LaunchOptions options, Task<GameContentFiles> content, Task hostWarmUp, TextWriter error, bool logToConsole)
    {
        Options = options;
        // The server needs nothing of the profile: it starts at once, beside the profile and the host.
        Task<Online.OnlineStart> online = Online.OnlineLink.Prepare(options);
        _start = OwnThread.Run(() => (SessionStart.Begin(options, content, online, error, logToConsole, out int exitCode, _settings.SetResult, hostWarmUp), exitCode));
    }

    public LaunchOptions Options { get; }

    /// <param name="hostWarmUp">What <see cref="WarmUpHost"/> gave.</param>
    public static SessionBeginning Start(LaunchOptions options, Task<GameContentFiles> content, Task hostWarmUp, TextWriter error, bool logToConsole) =>
        new(options, content, hostWarmUp, error, logToConsole);

    /// <summary>
    /// Builds a host and drops it on a thread of its own, while the command line is read: most of a
    /// first host's building is first-use costs (its physics world, the primitive meshes), which the
    /// game's own host then finds paid. The game's host waits for it, so that no two are built at once
    /// (the physics library numbers its bodies across worlds: the game's are numbered alike in every run).
    /// </summary>
    public static Task WarmUpHost() =>
        Task.Factory.StartNew(static () => new Engine.Hosting.GameHost().Dispose(), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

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
