/*
 * Shorthands that forward a message unchanged to the log's Write, each fixing the level, so
 * callers need not pass one.
 */
namespace VrArcade.Net;

public static class ServiceLogExtensions
{
    public static void Info(this IServiceLog log, string message) => log.Write(ServiceLogLevel.Info, message);

    public static void Warning(this IServiceLog log, string message) => log.Write(ServiceLogLevel.Warning, message);

    public static void Error(this IServiceLog log, string message) => log.Write(ServiceLogLevel.Error, message);
}
