using VrArcade.Desktop.Launch;
using VrArcade.Desktop.Online;
using VrArcade.Desktop.Profiles;
using VrArcade.Desktop.Settings;
using VrArcade.Engine.Hosting;
using VrArcade.Platform.Permissions;
using VrArcade.Platform.Voice;

namespace VrArcade.Desktop;

/// <summary>One run of the game: the host with its content and first scene, the profile and its settings (started by <see cref="SessionStart"/>).</summary>
public sealed class GameSession : IDisposable
{
    private readonly ProfileLock? _lock;
    private readonly PermissionPrompt _prompt;

    internal GameSession(GameHost host, ProfileFolder profile, ProfileLock? profileLock, DesktopSettings settings, LaunchOptions options, OnlineLink online, VoiceNetwork voice)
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

    public void SaveSettings() => SettingsFile.Save(Profile.SettingsPath, Settings, Host.Log);

    public void Dispose()
    {
        _prompt.Dispose();
        Voice.Dispose();
        Online.Dispose();
        Host.Dispose();
        _lock?.Dispose();
    }
}
