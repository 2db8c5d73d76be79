using VrArcade.Desktop.Audio;
using VrArcade.Desktop.Content;
using VrArcade.Desktop.Launch;
using VrArcade.Desktop.Online;
using VrArcade.Desktop.Profiles;
using VrArcade.Desktop.Settings;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Persistence;
using VrArcade.Game.Online;
using VrArcade.Platform.Permissions;
using VrArcade.Platform.Voice;

namespace VrArcade.Desktop;

/// <summary>One run of the game: the host with its content and first scene, the profile and its settings.</summary>
public sealed class GameSession : IDisposable
{
    private readonly ProfileLock? _lock;
    private readonly PermissionPrompt _prompt;

    private GameSession(GameHost host, ProfileFolder profile, ProfileLock? profileLock, DesktopSettings settings, LaunchOptions options, OnlineLink online, VoiceNetwork voice)
    {
        _lock = profileLock;
        _prompt = new PermissionPrompt(host);
        Host = host;
        Online = online;
        Voice = voice;
        Profile = profile;
        Settings = settings;
        Options = options;
    }

    public GameHost Host { get; }

    public ProfileFolder Profile { get; }

    public DesktopSettings Settings { get; }

    public LaunchOptions Options { get; }

    /// <summary>The multiplayer service and, unless a dedicated server was named, the game's own server.</summary>
    public OnlineLink Online { get; }

    /// <summary>The voice chat, following the multiplayer service's room.</summary>
    public VoiceNetwork Voice { get; }

    /// <summary>Builds the host, loads the content and opens the asked scene (the front room without one, or catalogue index 0 when there is none). Null, with a message on <paramref name="error"/>, when the content cannot be loaded (exit code 1) or the scene is unknown (exit code 2).</summary>
    public static GameSession? Start(LaunchOptions options, TextWriter error, bool logToConsole, out int exitCode)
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
                return null;
            }
        }
        var bootLog = new Engine.Diagnostics.GameLog();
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
        DesktopSettings settings = SettingsFile.Load(profile.SettingsPath, host.Log);
        settings.Unsaved |= options.Autoplay;
        host.Log.LineWritten -= ToConsole;
        try
        {
            DesktopContent.Load(host);
        }
        catch (Engine.SceneFiles.SceneFileException e)
        {
            error.WriteLine("VrArcade: the game's content cannot be loaded: " + e.Message);
            host.Dispose();
            profileLock?.Dispose();
            return null;
        }

        if (host.Catalogue.Count == 0)
        {
            error.WriteLine("VrArcade: the scene catalogue is empty.");
            host.Dispose();
            profileLock?.Dispose();
            return null;
        }
        if (options.Scene is { } name && host.Catalogue.IndexOf(name) < 0)
        {
            error.WriteLine($"VrArcade: --scene '{name}' is not in the scene catalogue; the scenes are: {string.Join(", ", host.Catalogue.Names)}.");
            host.Dispose();
            profileLock?.Dispose();
            exitCode = LaunchCommand.UsageErrorExitCode;
            return null;
        }
        OnlineLink online;
        try
        {
            online = OnlineLink.Start(host, options);
        }
        catch (OnlineSetupException e)
        {
            error.WriteLine("VrArcade: " + e.Message);
            host.Dispose();
            profileLock?.Dispose();
            return null;
        }
        VoiceNetwork voice;
        try
        {
            voice = VoiceSetup.Start(host, online.Service, options, settings);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"VrArcade: --voice-file: {e.Message}");
            online.Dispose();
            host.Dispose();
            profileLock?.Dispose();
            exitCode = LaunchCommand.UsageErrorExitCode;
            return null;
        }
        if (options.Nickname is { } nickname)
        {
            online.Service.NickName = nickname;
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
        exitCode = 0;
        return new GameSession(host, profile, profileLock, settings, options, online, voice);
    }

    public void SaveSettings() => SettingsFile.Save(Profile.SettingsPath, Settings, Host.Log);

    public void Dispose()
    {
        _prompt.Dispose();
        Voice.Dispose();
        Online.Dispose();
        Host.Dispose();
        _lock?.Dispose();
    }

    private static string OtherName(string name) => name == "second" ? "third" : "second";
}
