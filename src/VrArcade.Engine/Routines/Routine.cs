using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Routines;

/// <summary>A timed routine run by a component. It ends when its body ends, when it is stopped, or when its scene object is switched off or destroyed.</summary>
public sealed class Routine
{
    private readonly IEnumerator<Wait> _body;
    private Wait _wait;
    private long _yieldFrame;
    private long _resumeAt;

    internal Routine(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        _body = body;
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    internal void Advance(long frame, long nowTicks)
    {
        if (!_body.MoveNext())
        {
            IsRunning = false;
            return;
        }
        _wait = _body.Current;
        _yieldFrame = frame;
        _resumeAt = nowTicks + GameTime.ToTicks(_wait.SecondsToWait);
    }

    internal bool IsDue(long frame, long nowTicks)
    {
        if (frame <= _yieldFrame)
        {
            return false;
        }
        return _wait.Kind switch
        {
            WaitKind.Seconds => nowTicks >= _resumeAt,
            WaitKind.Until => _wait.Condition!(),
            _ => true,
        };
    }
}
