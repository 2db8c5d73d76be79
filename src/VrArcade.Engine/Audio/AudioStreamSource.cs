using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Audio;

/// <summary>
/// Plays samples handed to it as they come (a remote player's voice) from its object's position: 48 kHz mono,
/// 16-bit. What is queued plays after what waits already; nothing queued, it is silent.
/// </summary>
public sealed class AudioStreamSource : Component
{
    public const int SampleRate = 48_000;

    /// <summary>Most samples an output keeps waiting (half a second); more are dropped, so a stalled stream never lags far behind.</summary>
    public const int MaxQueuedSamples = SampleRate / 2;

    public float Volume { get; set; } = 1f;

    /// <summary>Heard from its position (true) or the same everywhere (false).</summary>
    public bool Spatial { get; set; } = true;

    /// <summary>Samples still waiting to play.</summary>
    public int QueuedSamples => Host.Audio.QueuedSamples(this);

    public void Queue(ReadOnlySpan<short> samples)
    {
        if (samples.Length > 0)
        {
            Host.Audio.QueueSamples(this, samples);
        }
    }

    protected internal override void OnDisabled() => Host.Audio.StopStream(this);
}
