using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VrArcade.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library's own error printing off the console: on a machine without a sound card
/// it prints some 35 lines while the audio layer or the microphone looks for a device. The game says
/// in one line that it runs silent, and logs why the microphone is missing.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool _silenced;

    public static void Silence()
    {
        if (_silenced || !OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out IntPtr alsa))
        {
            return;
        }
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out IntPtr setHandler))
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler)(&Ignore);
            _silenced = true;
        }
        // The library stays loaded: it holds the handler.
    }

    // ALSA calls it with a format and its arguments after these; they are not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}
