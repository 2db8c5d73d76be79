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
    /// Builds a host, drops a ball on a floor in it and drops the host, on a thread of its own while the
    /// command line is read: most of a first host's building and of its first scene's physics are
    /// first-use costs (its physics world, the primitive meshes, the physics library's methods compiled
    /// at run time), which the game's own host then finds paid. The task ends when the host is built:
    /// the game's host waits for that, so that no two hosts are built at once.
    /// </summary>
    public static Task WarmUpHost()
    {
        var built = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // A fault stays in the task nobody reads: the game's own host meets it again.
        Task.Factory.StartNew(() => WarmUp(built), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)
            .ContinueWith(static (_, b) => ((TaskCompletionSource)b!).TrySetResult(), built, TaskScheduler.Default);
        return built.Task;
    }

    private static void WarmUp(TaskCompletionSource built)
    {
        using var host = new Engine.Hosting.GameHost();
        built.SetResult();
        host.CreateObject("Floor").AddComponent<Engine.Physics.BoxCollider>();
        Engine.Scene.SceneObject ball = host.CreateObject("Ball");
        ball.Transform.Position = new System.Numerics.Vector3(0f, 0.4f, 0f);
        ball.AddComponent<Engine.Physics.SphereCollider>();
        ball.AddComponent<Engine.Physics.RigidBody>();
        host.Step(0.02f);
    }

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
