using System.Collections.Concurrent;
using VrArcade.Net;

namespace VrArcade.Net.Tests;

/// <summary>Keeps every service log line so that tests can look for the service's own warnings.</summary>
internal sealed class TestLog(string owner) : IServiceLog
{
    public ConcurrentQueue<(ServiceLogLevel Level, string Message)> Lines { get; } = new();

    public void Write(ServiceLogLevel level, string message) => Lines.Enqueue((level, $"{owner}: {message}"));

    public bool Has(ServiceLogLevel level, string fragment)
    {
        foreach (var (l, m) in Lines)
        {
            if (l == level && m.Contains(fragment, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }
}
