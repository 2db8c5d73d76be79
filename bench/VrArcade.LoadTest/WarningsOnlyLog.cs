using VrArcade.Net;

namespace VrArcade.LoadTest;

/// <summary>Thousands of bots log every join; only what went wrong is worth the console.</summary>
internal sealed class WarningsOnlyLog(IServiceLog inner) : IServiceLog
{
    public void Write(ServiceLogLevel level, string message)
    {
        if (level != ServiceLogLevel.Info)
        {
            inner.Write(level, message);
        }
    }
}
