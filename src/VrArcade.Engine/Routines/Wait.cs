namespace VrArcade.Engine.Routines;

/// <summary>What a timed routine waits for before its next step. <c>default</c> waits one frame.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double seconds, Func<bool>? condition)
    {
        Kind = kind;
        SecondsToWait = seconds;
        Condition = condition;
    }

    internal WaitKind Kind { get; }

    internal double SecondsToWait { get; }

    internal Func<bool>? Condition { get; }

    /// <summary>Waits this many seconds of game time; 0 or less lasts one frame.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    public static Wait NextFrame => default;

    /// <summary>Checks the condition once a frame, from the next frame on.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition);
}

internal enum WaitKind
{
    NextFrame,
    Seconds,
    Until,
}
