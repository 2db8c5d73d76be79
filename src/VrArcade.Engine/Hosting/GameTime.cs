namespace VrArcade.Engine.Hosting;

/// <summary>The host's virtual clock. Game time advances only when the host steps a frame.</summary>
public sealed class GameTime
{
    public const float DefaultFixedStepSeconds = 0.02f;

    private float _frameSeconds;

    /// <summary>Seconds of game time since the host started.</summary>
    public double Now { get; private set; }

    /// <summary>Length of the current frame; inside a fixed step, the fixed step's length.</summary>
    public float FrameSeconds => InFixedStep ? FixedStepSeconds : _frameSeconds;

    public float FixedStepSeconds { get; set; } = DefaultFixedStepSeconds;

    /// <summary>Frames stepped so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public long FixedStepCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float frameSeconds)
    {
        _frameSeconds = frameSeconds;
        Now += frameSeconds;
        FrameCount++;
    }

    internal void CountFixedStep() => FixedStepCount++;
}
