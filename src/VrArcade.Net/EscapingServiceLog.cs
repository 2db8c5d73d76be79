namespace VrArcade.Net;

/// <summary>Escapes control characters in every line before it reaches the real log, as lines carry text from the network.</summary>
internal sealed class EscapingServiceLog(IServiceLog inner) : IServiceLog
{
    public void Write(ServiceLogLevel level, string message) => inner.Write(level, LogText.Escape(message));
}
