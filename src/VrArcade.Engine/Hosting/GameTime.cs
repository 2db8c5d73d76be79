namespace VrArcade.Engine.Hosting;

/// <summary>
/// The host's virtual clock. Game time advances only when the host steps a frame. It is counted in
/// whole ticks (<see cref="TicksPerSecond"/>), each frame's length rounded to a tick, so that many
/// frames of 0.02 s add up to exactly a whole number of seconds instead of drifting below it.
/// </summary>
public sealed class GameTime
{
    public const float DefaultFixedStepSeconds = 0.02f;

    /// <summary>Ticks in a second of game time (a tick is 100 ns).</summary>
    public const long TicksPerSecond = TimeSpan.TicksPerSecond;

    private float _frameSeconds;

    /// <summary>Seconds of game time since the host started.</summary>
    public double Now => (double)NowTicks / TicksPerSecond;

    /// <summary>Ticks of game time since the host started.</summary>
    public long NowTicks { get; private set; }

    /// <summary>Length of the current frame; inside a fixed step, the fixed step's length.</summary>
    public float FrameSeconds => InFixedStep ? FixedStepSeconds : _frameSeconds;

    public float FixedStepSeconds { get; set; } = DefaultFixedStepSeconds;

    /// <summary>Frames stepped so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public long FixedStepCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>Seconds as whole ticks, rounded to the nearest (0.02f, a little under 0.02, is 200,000 ticks).</summary>
    public static long ToTicks(double seconds) => (long)Math.Round(seconds * TicksPerSecond);

    internal void BeginFrame(float frameSeconds)
    {
        _frameSeconds = frameSeconds;
        NowTicks += ToTicks(frameSeconds);
        FrameCount++;
    }

    internal void CountFixedStep() => FixedStepCount++;
}
