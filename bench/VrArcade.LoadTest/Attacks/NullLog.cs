using VrArcade.Net;

namespace VrArcade.LoadTest.Attacks;

/// <summary>Attackers expect refusals; their own log lines would only hide the figures.</summary>
internal sealed class NullLog : IServiceLog
{
    public static readonly NullLog Instance = new();

    public void Write(ServiceLogLevel level, string message)
    {
    }
}
