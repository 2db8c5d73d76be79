namespace VrArcade.Desktop.Launch;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public const string DefaultProfile = "default";

    /// <summary>Scene to open by name; null opens the front room.</summary>
    public string? Scene { get; init; }

    public string Profile { get; init; } = DefaultProfile;

    public int? Seed { get; init; }

    public WindowSize? Windowed { get; init; }

    public bool Fullscreen { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to render before the screenshot is taken.</summary>
    public int Frames { get; init; } = 60;

    public bool Headless { get; init; }

    /// <summary>Game time a headless run lasts.</summary>
    public double Seconds { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>Dedicated server to connect to instead of the embedded one.</summary>
    public ServerEndpoint? Server { get; init; }

    /// <summary>Port on which to host a game for others.</summary>
    public int? HostPort { get; init; }

    /// <summary>Steps that play the game unattended.</summary>
    public Scripting.PlayScript? Script { get; init; }

    /// <summary>The nickname to play under, also written into the login scenes' name fields.</summary>
    public string? Nickname { get; init; }

    /// <summary>A 16-bit PCM WAV file played in a loop in place of the microphone (bots, a second window).</summary>
    public string? VoiceFile { get; init; }

    /// <summary>A test tone in place of the microphone.</summary>
    public bool VoiceTone { get; init; }

    /// <summary>Unattended clicks (test runs).</summary>
    public IReadOnlyList<ScriptedClick> Clicks { get; init; } = [];
}
