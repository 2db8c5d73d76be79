namespace VrArcade.Net;

/// <summary>Where the service writes its own log lines. Called on the thread that polls the client or server.</summary>
public interface IServiceLog
{
    void Write(ServiceLogLevel level, string message);
}
