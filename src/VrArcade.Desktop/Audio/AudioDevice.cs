using Raylib_cs;
using VrArcade.Desktop.Settings;
using VrArcade.Engine.Audio;
using VrArcade.Engine.Diagnostics;

namespace VrArcade.Desktop.Audio;

/// <summary>Opens the sound card through raylib, or falls back to silence when there is none (a virtual screen, a server).</summary>
internal static class AudioDevice
{
    private static bool _opened;

    /// <param name="console">Where a player sees the one line about playing silently.</param>
    public static IAudioOutput Open(DesktopSettings settings, GameLog log, TextWriter console)
    {
        if (!_opened)
        {
            AlsaMessages.Silence();
            // The audio layer's own warning is the game's one line below.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            _opened = true;
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("No audio device opened; playing silently.");
            console.WriteLine("VrArcade: no sound device found; the game runs silent.");
            return new SilentAudioOutput();
        }
        var output = new RaylibAudioOutput(log);
        output.ApplyVolumes(settings);
        return output;
    }

    public static void Close()
    {
        if (_opened)
        {
            if (Raylib.IsAudioDeviceReady())
            {
                Raylib.CloseAudioDevice();
            }
            _opened = false;
        }
    }
}
