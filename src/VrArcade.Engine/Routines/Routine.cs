using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Routines;

/// <summary>A timed routine run by a component. It ends when its body ends, when it is stopped, or when its scene object is switched off or destroyed.</summary>
public sealed class Routine
{
    private readonly IEnumerator<Wait> _body;
    private Wait _wait;
    private long _yieldFrame;
    private double _resumeAt;

    internal Routine(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        _body = body;
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    internal void Advance(long frame, double now)
    {
        if (!_body.MoveNext())
        {
            IsRunning = false;
            return;
        }
        _wait = _body.Current;
        _yieldFrame = frame;
        _resumeAt = now + _wait.SecondsToWait;
    }

    internal bool IsDue(long frame, double now)
    {
        if (frame <= _yieldFrame)
        {
            return false;
        }
        return _wait.Kind switch
        {
            // A small tolerance keeps accumulated frame times from costing a whole extra frame.
            WaitKind.Seconds => now + 1e-7 >= _resumeAt,
            WaitKind.Until => _wait.Condition!(),
            _ => true,
        };
    }
}
