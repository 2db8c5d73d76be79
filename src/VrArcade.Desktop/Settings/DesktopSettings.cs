using VrArcade.Platform.Voice;

namespace VrArcade.Desktop.Settings;

/// <summary>The desktop's own settings, kept per profile beside its preference store.</summary>
public sealed class DesktopSettings
{
    public int WindowWidth { get; set; } = 1280;

    public int WindowHeight { get; set; } = 720;

    public bool Fullscreen { get; set; }

    public float MasterVolume { get; set; } = 1f;

    public float MusicVolume { get; set; } = 0.8f;

    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Degrees of head turn per pixel of mouse motion.</summary>
    public float MouseSensitivity { get; set; } = 0.15f;

    /// <summary>Controller vibration: a hand glows while it vibrates. Off: the hands never show it.</summary>
    public bool Haptics { get; set; } = true;

    /// <summary>Voice chat: sent while the voice gate hears speech (OpenMic) or while the push-to-talk key is held.</summary>
    public VoiceTransmitMode VoiceMode { get; set; } = VoiceTransmitMode.OpenMic;

    /// <summary>Bits per second of the encoded voice (6000 to 64000).</summary>
    public int VoiceBitrate { get; set; } = VoiceFormat.DefaultBitrate;

    /// <summary>Volume of every other player's voice.</summary>
    public float VoiceVolume { get; set; } = 1f;

    /// <summary>The player's own microphone switch: off, nothing of their voice is sent.</summary>
    public bool VoiceMicrophoneOn { get; set; } = true;

    /// <summary>Volume of one player's voice (0 to 1) by their nickname, on top of <see cref="VoiceVolume"/>; 1 for the others.</summary>
    public Dictionary<string, float> VoicePlayerVolumes { get; set; } = new(StringComparer.Ordinal);

    public KeyBindings Keys { get; set; } = new();

    /// <summary>The file as it was read, for the entries this version does not know.</summary>
    internal System.Text.Json.Nodes.JsonObject? Original { get; set; }

    /// <summary>Entries of the file that were refused at load, written back unless the player changes them.</summary>
    internal List<RefusedEntry> Refused { get; } = new();

    /// <summary>The file could not be read nor moved aside: never write over it.</summary>
    internal bool Unsaved { get; set; }

    /// <summary>A save has failed and been reported; the next failures stay quiet.</summary>
    internal bool SaveFailed { get; set; }

    /// <param name="Name">"Pause" in the keys table is "Keys.Pause".</param>
    /// <param name="Fallback">The default used instead, as JSON.</param>
    internal sealed record RefusedEntry(string Name, System.Text.Json.Nodes.JsonNode Value, string Fallback);

    /// <summary>Brings values a hand-edited file may have broken back into range.</summary>
    public void Clamp()
    {
        WindowWidth = Math.Clamp(WindowWidth, Launch.WindowSize.Smallest, Launch.WindowSize.Largest);
        WindowHeight = Math.Clamp(WindowHeight, Launch.WindowSize.Smallest / 2, Launch.WindowSize.Largest);
        MasterVolume = Clamp01(MasterVolume);
        MusicVolume = Clamp01(MusicVolume);
        EffectsVolume = Clamp01(EffectsVolume);
        VoiceVolume = Clamp01(VoiceVolume);
        VoiceBitrate = Math.Clamp(VoiceBitrate, 6_000, 64_000);
        VoiceMode = Enum.IsDefined(VoiceMode) ? VoiceMode : VoiceTransmitMode.OpenMic;
        VoicePlayerVolumes = ClampVolumes(VoicePlayerVolumes);
        MouseSensitivity = float.IsFinite(MouseSensitivity) ? Math.Clamp(MouseSensitivity, 0.01f, 2f) : 0.15f;
        Keys ??= new KeyBindings();
    }

    private static Dictionary<string, float> ClampVolumes(Dictionary<string, float>? volumes)
    {
        var clamped = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (KeyValuePair<string, float> pair in volumes ?? [])
        {
            if (pair.Key.Length > 0)
            {
                clamped[pair.Key] = Clamp01(pair.Value);
            }
        }
        return clamped;
    }

    private static float Clamp01(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
}
