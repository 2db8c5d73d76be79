using VrArcade.Desktop.Content;
using VrArcade.Desktop.Launch;
using VrArcade.Desktop.Online;
using VrArcade.Desktop.Profiles;
using VrArcade.Desktop.Settings;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Persistence;

namespace VrArcade.Desktop;

/// <summary>One run of the game: the host with its content and first scene, the profile and its settings.</summary>
public sealed class GameSession : IDisposable
{
    private GameSession(GameHost host, ProfileFolder profile, DesktopSettings settings, LaunchOptions options, OnlineLink online)
    {
        Host = host;
        Online = online;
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

    /// <summary>Builds the host, loads the content and opens the asked scene (the front room without one, or catalogue index 0 when there is none). Null, with a message on <paramref name="error"/>, when the content cannot be loaded (exit code 1) or the scene is unknown (exit code 2).</summary>
    public static GameSession? Start(LaunchOptions options, TextWriter error, bool logToConsole, out int exitCode)
    {
        exitCode = 1;
        ProfileFolder profile = ProfileFolder.For(options.Profile);
        var bootLog = new Engine.Diagnostics.GameLog();
        var host = new GameHost(new GameHostOptions
        {
            // Unattended runs repeat themselves; a player gets a fresh game each time.
            Seed = options.Seed ?? (options.Headless || options.ScreenshotPath is not null ? 1 : Environment.TickCount),
            Preferences = PreferenceStore.Open(profile.PreferencesPath, bootLog),
            LogToConsole = logToConsole,
            // A player keeps playing past a faulty component (it is logged); unattended runs stop on it.
            ContainComponentFaults = !options.Headless && options.ScreenshotPath is null,
        });
        host.Log.AddFile(profile.LogPath);
        foreach (Engine.Diagnostics.LogLine line in bootLog.Lines)
        {
            host.Log.Warning(line.Text);
        }
        DesktopSettings settings = SettingsFile.Load(profile.SettingsPath, host.Log);
        try
        {
            DesktopContent.Load(host);
        }
        catch (Engine.SceneFiles.SceneFileException e)
        {
            error.WriteLine("VrArcade: the game's content cannot be loaded: " + e.Message);
            host.Dispose();
            return null;
        }

        if (host.Catalogue.Count == 0)
        {
            error.WriteLine("VrArcade: the scene catalogue is empty.");
            host.Dispose();
            return null;
        }
        if (options.Scene is { } name && host.Catalogue.IndexOf(name) < 0)
        {
            error.WriteLine($"VrArcade: --scene '{name}' is not in the scene catalogue; the scenes are: {string.Join(", ", host.Catalogue.Names)}.");
            host.Dispose();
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
            return null;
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
        return new GameSession(host, profile, settings, options, online);
    }

    public void SaveSettings() => SettingsFile.Save(Profile.SettingsPath, Settings);

    public void Dispose()
    {
        Online.Dispose();
        Host.Dispose();
    }
}
