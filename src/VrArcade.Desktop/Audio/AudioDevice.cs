using Raylib_cs;
using VrArcade.Desktop.Settings;
using VrArcade.Engine.Audio;
using VrArcade.Engine.Diagnostics;

namespace VrArcade.Desktop.Audio;

/// <summary>Opens the sound card through raylib, or falls back to silence when there is none (a virtual screen, a server).</summary>
internal static class AudioDevice
{
    private static bool _opened;

    public static IAudioOutput Open(DesktopSettings settings, GameLog log)
    {
        if (!_opened)
        {
            Raylib.InitAudioDevice();
            _opened = true;
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("No audio device opened; playing silently.");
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
