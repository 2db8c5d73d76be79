using System.Diagnostics;

namespace VrArcade.Net.Server;

/// <summary>Lets a few lines of one kind through per second and counts the rest, so that a storm cannot flood the log.</summary>
internal sealed class LogLimiter(int linesPerSecond)
{
    private long _windowTicks;
    private int _linesInWindow;

    /// <summary>Lines held back since the last summary.</summary>
    public int Suppressed { get; private set; }

    public bool Allow(long now)
    {
        if (now - _windowTicks >= Stopwatch.Frequency)
        {
            _windowTicks = now;
            _linesInWindow = 0;
        }
        if (_linesInWindow < linesPerSecond)
        {
            _linesInWindow++;
            return true;
        }
        Suppressed++;
        return false;
    }

    /// <summary>The count held back, once the window they fell in is over; 0 otherwise.</summary>
    public int TakeSuppressed(long now)
    {
        if (Suppressed == 0 || now - _windowTicks < Stopwatch.Frequency)
        {
            return 0;
        }
        var count = Suppressed;
        Suppressed = 0;
        return count;
    }
}
