using VrArcade.Engine.Diagnostics;
using VrArcade.Net;

namespace VrArcade.Platform.Multiplayer;

/// <summary>
/// The service's warnings and errors go to the host's log; its informational lines only to
/// <paramref name="infoLog"/>, so that they do not mix with the game's own informational lines.
/// </summary>
internal sealed class ServiceLogToGameLog(GameLog log, IServiceLog? infoLog) : IServiceLog
{
    public void Write(ServiceLogLevel level, string message)
    {
        switch (level)
        {
            case ServiceLogLevel.Warning:
                log.Warning(message);
                break;
            case ServiceLogLevel.Error:
                log.Error(message);
                break;
            default:
                infoLog?.Write(level, message);
                break;
        }
    }
}
