using VrArcade.Desktop.Launch;
using VrArcade.Desktop.Settings;
using VrArcade.Engine.Hosting;
using VrArcade.Platform.Multiplayer;
using VrArcade.Platform.Voice;

namespace VrArcade.Desktop.Audio;

/// <summary>The voice chat of a run: the microphone the options and the machine give, and the settings applied.</summary>
internal static class VoiceSetup
{
    /// <exception cref="InvalidDataException">The voice file is not a 16-bit PCM WAV file.</exception>
    /// <exception cref="IOException">The voice file cannot be read.</exception>
    public static VoiceNetwork Start(GameHost host, MultiplayerService service, LaunchOptions options, DesktopSettings settings)
    {
        bool unattended = options.Headless || options.Autoplay || options.ScreenshotPath is not null;
        IMicrophone microphone = options.VoiceFile is { } file ? SyntheticMicrophone.FromWav(file)
            : options.VoiceTone ? SyntheticMicrophone.Tone(pauseSeconds: 0.5f)
            : unattended ? new NoMicrophone("an unattended run")
            : Sdl3Microphone.Open();
        if (!unattended || options.VoiceFile is not null || options.VoiceTone)
        {
            host.Log.Info("Voice: microphone " + microphone.Description);
        }
        var voice = new VoiceNetwork(host, service, microphone);
        Apply(voice, settings);
        return voice;
    }

    public static void Apply(VoiceNetwork voice, DesktopSettings settings)
    {
        voice.Mode = settings.VoiceMode;
        voice.Bitrate = settings.VoiceBitrate;
        voice.MasterVolume = settings.VoiceVolume;
        voice.MicrophoneOn = settings.VoiceMicrophoneOn;
        foreach (KeyValuePair<string, float> player in settings.VoicePlayerVolumes)
        {
            voice.SetPlayerVolume(player.Key, player.Value);
        }
    }
}
