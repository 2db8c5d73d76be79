namespace VrArcade.Net;

/// <summary>Writes each line with a UTC time stamp and its level to standard output.</summary>
public sealed class ConsoleServiceLog : IServiceLog
{
    private readonly Lock _lock = new();

    public void Write(ServiceLogLevel level, string message)
    {
        lock (_lock)
        {
            Console.Out.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {level.ToString().ToUpperInvariant()} {message}");
        }
    }
}
