using Raylib_cs;

namespace VrArcade.Desktop.Launch;

/// <summary>
/// Raylib's log level is one for the whole process: the threads of the start that lower it over
/// their own noise (the font's, the sound device's) share the lowering, so that one never raises
/// it again while another still works.
/// </summary>
internal static class RaylibQuiet
{
    private static readonly Lock Gate = new();
    private static int _depth;

    public static void Begin()
    {
        lock (Gate)
        {
            if (_depth++ == 0)
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            }
        }
    }

    public static void End()
    {
        lock (Gate)
        {
            if (--_depth == 0)
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
        }
    }
}
