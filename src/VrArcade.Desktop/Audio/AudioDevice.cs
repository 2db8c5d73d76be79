using Raylib_cs;
using VrArcade.Desktop.Settings;
using VrArcade.Engine.Audio;
using VrArcade.Engine.Diagnostics;

namespace VrArcade.Desktop.Audio;

/// <summary>Opens the sound card through raylib, or falls back to silence when there is none (a virtual screen, a server).</summary>
internal static class AudioDevice
{
    private static Task? _opening;

    /// <summary>Opens the device on a thread of its own (nothing of the game is touched there); <see cref="Open"/> waits for it.</summary>
    public static void StartOpening() => _opening ??= Launch.OwnThread.Run(() =>
    {
        AlsaMessages.Silence();
        // The audio layer's own warning is the game's one line in Open.
        Launch.RaylibQuiet.Begin();
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            Launch.RaylibQuiet.End();
        }
        return true;
    });

    /// <param name="console">Where a player sees the one line about playing silently.</param>
    public static IAudioOutput Open(DesktopSettings settings, GameLog log, TextWriter console)
    {
        StartOpening();
        _opening!.GetAwaiter().GetResult();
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
        if (_opening is { } opening)
        {
            opening.GetAwaiter().GetResult();
            if (Raylib.IsAudioDeviceReady())
            {
                Raylib.CloseAudioDevice();
            }
            _opening = null;
        }
    }
}
