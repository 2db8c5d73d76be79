using VrArcade.Engine.Diagnostics;
using VrArcade.Net;

namespace VrArcade.Desktop.Online;

/// <summary>
/// The embedded server's warnings and errors, moved into the game's log on the main thread. Its
/// informational lines stay out, so they never mix with the game's own lines.
/// </summary>
internal sealed class GameLogServiceLog(GameLog log) : IServiceLog
{
    private readonly object _gate = new();
    private readonly List<(ServiceLogLevel Level, string Text)> _pending = new();

    /// <summary>Called on the server's loop thread.</summary>
    public void Write(ServiceLogLevel level, string message)
    {
        if (level is ServiceLogLevel.Warning or ServiceLogLevel.Error)
        {
            lock (_gate)
            {
                _pending.Add((level, "server: " + message));
            }
        }
    }

    /// <summary>Called on the main thread once a frame.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            foreach ((ServiceLogLevel level, string text) in _pending)
            {
                if (level == ServiceLogLevel.Error)
                {
                    log.Error(text);
                }
                else
                {
                    log.Warning(text);
                }
            }
            _pending.Clear();
        }
    }
}
