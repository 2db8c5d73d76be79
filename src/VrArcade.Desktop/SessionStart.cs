using VrArcade.Desktop.Audio;
using VrArcade.Desktop.Content;
using VrArcade.Desktop.Launch;
using VrArcade.Desktop.Online;
using VrArcade.Desktop.Profiles;
using VrArcade.Desktop.Settings;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Persistence;
using VrArcade.Engine.SceneFiles;
using VrArcade.Game.Online;
using VrArcade.Platform.Voice;

namespace VrArcade.Desktop;

/// <summary>
/// A game half started: the profile taken, its settings read and the host built, while the content
/// files are still being read and the embedded server starts on worker threads (both begun before
/// the profile is taken). The window opens meanwhile; <see cref="Finish"/> installs the content and
/// opens the first scene.
/// </summary>
public sealed class SessionStart : IDisposable
{
    private readonly ProfileFolder _profile;
    private readonly Task<GameContentFiles> _content;
    private Task<OnlineStart>? _online;
    private ProfileLock? _lock;
    private bool _abandoned;

    private SessionStart(GameHost host, ProfileFolder profile, ProfileLock? profileLock, DesktopSettings settings, LaunchOptions options, Task<GameContentFiles> content, Task<OnlineStart> online)
    {
        Host = host;
        _profile = profile;
        _lock = profileLock;
        Settings = settings;
        Options = options;
        _content = content;
        _online = online;
    }

    public GameHost Host { get; }

    public DesktopSettings Settings { get; }

    public LaunchOptions Options { get; }

    /// <summary>The started game, once <see cref="Finish"/> gave it; disposed with this.</summary>
    public GameSession? Session { get; private set; }

    /// <summary>Takes the profile, reads the settings and builds the host. Null, with a message on <paramref name="error"/>, when the profile is in use (exit code 1).</summary>
    /// <param name="content">The content being read (<see cref="DesktopContent.StartReading"/>).</param>
    /// <param name="online">The multiplayer service's start (<see cref="OnlineLink.Prepare"/>); stopped here when the start fails.</param>
    /// <param name="settingsRead">Told the settings as soon as they are read, before the host is built (the window opens on them meanwhile).</param>
    /// <param name="hostWarmUp">A host being built and dropped (<see cref="SessionBeginning.WarmUpHost"/>), waited for before this one is built.</param>
    public static SessionStart? Begin(LaunchOptions options, Task<GameContentFiles> content, Task<OnlineStart> online, TextWriter error, bool logToConsole, out int exitCode, Action<DesktopSettings>? settingsRead = null, Task? hostWarmUp = null)
    {
        exitCode = 1;
        ProfileFolder profile = ProfileFolder.For(options.Profile);
        // The attract mode plays on a player's profile without writing it: no lock, no scores kept.
        ProfileLock? profileLock = null;
        string? lockProblem = null;
        if (!options.Autoplay)
        {
            profileLock = ProfileLock.Take(profile, out lockProblem);
            if (profileLock is null)
            {
                error.WriteLine($"VrArcade: the profile '{profile.Name}' is in use by another game on this computer. Close that game, or start this one with a profile of its own, e.g. --profile {OtherName(profile.Name)}.");
                StopUnused(online);
                return null;
            }
        }
        // The settings' complaints join the host's log after the profile's own, as when the host was there first.
        var settingsLog = new Engine.Diagnostics.GameLog();
        DesktopSettings settings = SettingsFile.Load(profile.SettingsPath, settingsLog);
        settings.Unsaved |= options.Autoplay;
        settingsRead?.Invoke(settings);
        var bootLog = new Engine.Diagnostics.GameLog();
        // Waited for, not observed: a fault of its own would be met again in this host.
        ((IAsyncResult?)hostWarmUp)?.AsyncWaitHandle.WaitOne();
        var host = new GameHost(new GameHostOptions
        {
            // Unattended runs repeat themselves; a player gets a fresh game each time.
            Seed = options.Seed ?? (options.Headless || options.ScreenshotPath is not null ? 1 : Environment.TickCount),
            Preferences = options.Autoplay
                ? PreferenceStore.ReadOnly(profile.PreferencesPath, bootLog)
                : PreferenceStore.Open(profile.PreferencesPath, bootLog),
            LogToConsole = logToConsole,
            // A player keeps playing past a faulty component (it is logged); unattended runs stop on it.
            ContainComponentFaults = !options.Headless && options.ScreenshotPath is null,
        });
        // What goes wrong with the profile's files is told on the console too, where a window's player looks.
        void ToConsole(Engine.Diagnostics.LogLine line)
        {
            if (line.Level != Engine.Diagnostics.LogLevel.Info)
            {
                error.WriteLine("VrArcade: " + line.Text);
            }
        }
        if (!logToConsole)
        {
            host.Log.LineWritten += ToConsole;
        }
        host.Log.AddFile(profile.LogPath);
        if (lockProblem is not null)
        {
            host.Log.Warning($"The profile folder {profile.Root} cannot be written ({lockProblem}); the game plays, but may keep nothing of this run.");
        }
        foreach (Engine.Diagnostics.LogLine line in bootLog.Lines)
        {
            host.Log.Warning(line.Text);
        }
        foreach (Engine.Diagnostics.LogLine line in settingsLog.Lines)
        {
            host.Log.Warning(line.Text);
        }
        host.Log.LineWritten -= ToConsole;
        exitCode = 0;
        return new SessionStart(host, profile, profileLock, settings, options, content, online);
    }

    /// <summary>
    /// Starts the multiplayer service and the voice chat and installs the content, each once it is
    /// ready, and opens the asked scene (the front room without one, or catalogue index 0 when there is none). Null, with
    /// a message on <paramref name="error"/>, when the content cannot be loaded (exit code 1), the scene
    /// is unknown or the voice file cannot be read (exit code 2), or the service cannot start (exit code 1);
    /// the host is disposed then. A fault of the content is told first, then one of the scene, then the others.
    /// </summary>
    public GameSession? Finish(TextWriter error, out int exitCode)
    {
        GameHost host = Host;
        LaunchOptions options = Options;
        // The service and the voice chat need nothing of the content, nor it of them: whichever of the
        // content and the embedded server is ready first is taken first (the content when both are).
        VoiceNetwork? voice = null;
        string? problem = null;
        int problemExitCode = 0;
        Task.WaitAny(_content, _online!);
        bool contentFirst = _content.IsCompleted;
        OnlineLink? online = contentFirst ? null : StartOnline(host, options, out voice, out problem, out problemExitCode);
        bool installed = WaitAndInstall(error, out exitCode);
        if (installed && contentFirst)
        {
            online = StartOnline(host, options, out voice, out problem, out problemExitCode);
        }
        if (installed && problem is not null)
        {
            error.WriteLine(problem);
            exitCode = problemExitCode;
        }
        if (!installed || problem is not null)
        {
            voice?.Dispose();
            online?.Dispose();
            return Abandon();
        }
        if (options.Nickname is { } nickname)
        {
            online!.Service.NickName = nickname;
            host.SceneOpened += _ => LoginNameFields.Fill(host, nickname);
        }
        if (options.Scene is { } scene)
        {
            host.LoadScene(scene);
        }
        else
        {
            host.LoadScene(host.Catalogue.IndexOf(DesktopContent.FrontRoom) is var front and >= 0 ? front : 0);
        }
        StartTrace.Mark("scene");
        exitCode = 0;
        Session = new GameSession(host, _profile, _lock, Settings, options, online!, voice!);
        _lock = null;
        return Session;
    }

    /// <summary>The service and the voice chat; null, with what stopped them and its exit code, when they cannot start (told after the content's faults).</summary>
    private OnlineLink? StartOnline(GameHost host, LaunchOptions options, out VoiceNetwork? voice, out string? problem, out int exitCode)
    {
        voice = null;
        problem = null;
        exitCode = 0;
        OnlineLink online;
        try
        {
            Task<OnlineStart> prepared = _online!;
            _online = null;
            online = OnlineLink.Start(host, prepared);
        }
        catch (OnlineSetupException e)
        {
            problem = "VrArcade: " + e.Message;
            exitCode = 1;
            return null;
        }
        StartTrace.Mark("online");
        try
        {
            voice = VoiceSetup.Start(host, online.Service, options, Settings);
            return online;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            online.Dispose();
            problem = $"VrArcade: --voice-file: {e.Message}";
            exitCode = LaunchCommand.UsageErrorExitCode;
            return null;
        }
    }

    /// <summary>Whether the content is installed and the asked scene is there; otherwise the reason is told, with its exit code.</summary>
    private bool WaitAndInstall(TextWriter error, out int exitCode)
    {
        exitCode = 1;
        GameHost host = Host;
        try
        {
            DesktopContent.Install(host, _content);
            StartTrace.Mark("installed");
        }
        catch (SceneFileException e)
        {
            error.WriteLine("VrArcade: the game's content cannot be loaded: " + e.Message);
            return false;
        }
        if (host.Catalogue.Count == 0)
        {
            error.WriteLine("VrArcade: the scene catalogue is empty.");
            return false;
        }
        if (Options.Scene is { } name && host.Catalogue.IndexOf(name) < 0)
        {
            error.WriteLine($"VrArcade: --scene '{name}' is not in the scene catalogue; the scenes are: {string.Join(", ", host.Catalogue.Names)}.");
            exitCode = LaunchCommand.UsageErrorExitCode;
            return false;
        }
        exitCode = 0;
        return true;
    }

    public void Dispose()
    {
        if (Session is not null)
        {
            Session.Dispose();
        }
        else
        {
            Abandon();
        }
    }

    private GameSession? Abandon()
    {
        if (!_abandoned)
        {
            _abandoned = true;
            Host.Dispose();
            _lock?.Dispose();
            StopUnusedServer();
        }
        return null;
    }

    private void StopUnusedServer()
    {
        if (_online is { } online)
        {
            _online = null;
            StopUnused(online);
        }
    }

    private static void StopUnused(Task<OnlineStart> online)
    {
        try
        {
            online.GetAwaiter().GetResult().Dispose();
        }
        catch (OnlineSetupException)
        {
            // Never taken over: its fault is nobody's to tell.
        }
    }

    private static string OtherName(string name) => name == "second" ? "third" : "second";
}
