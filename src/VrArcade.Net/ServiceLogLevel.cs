/*
 * Severities passed to IServiceLog.Write, rising from Info, the zero default value.
 */
namespace VrArcade.Net;

public enum ServiceLogLevel
{
    Info,
    Warning,
    Error,
}
