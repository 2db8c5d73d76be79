using VrArcade.Engine.Diagnostics;
using VrArcade.Net;

namespace VrArcade.Desktop.Online;

/// <summary>
/// The embedded server's warnings and errors, moved into the game's log on the main thread. Its
/// informational lines stay out, so they never mix with the game's own lines. The server starts
/// before the host is there to take its lines: they wait until <see cref="Attach"/> and a flush.
/// </summary>
internal sealed class GameLogServiceLog : IServiceLog
{
    private readonly object _gate = new();
    private readonly List<(ServiceLogLevel Level, string Text)> _pending = new();
    private GameLog? _log;

    /// <summary>Called on the main thread, before the first flush.</summary>
    public void Attach(GameLog log) => _log = log;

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
        if (_log is not { } log)
        {
            return;
        }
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
