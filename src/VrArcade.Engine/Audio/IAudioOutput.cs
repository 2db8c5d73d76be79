using System.Numerics;

namespace VrArcade.Engine.Audio;

/// <summary>Where audio sources sound: a device, or nothing (a silent output that still keeps time).</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Starts the source's clip <paramref name="startSeconds"/> into it (0: from its beginning), cutting off any earlier play of it.</summary>
    void Play(AudioSource source, double startSeconds);

    void Stop(AudioSource source);

    bool IsPlaying(AudioSource source);

    /// <summary>Seconds into the clip the source is playing.</summary>
    double PositionOf(AudioSource source);

    /// <summary>Queues samples (48 kHz mono) on a stream source, after those waiting; past <see cref="AudioStreamSource.MaxQueuedSamples"/> the rest are dropped.</summary>
    void QueueSamples(AudioStreamSource source, ReadOnlySpan<short> samples);

    /// <summary>Samples of the stream source still waiting to play.</summary>
    int QueuedSamples(AudioStreamSource source);

    /// <summary>Drops what the stream source has waiting.</summary>
    void StopStream(AudioStreamSource source);

    /// <summary>Called once a frame with the frame's game time and the listener's pose.</summary>
    void Advance(float seconds, Vector3 listenerPosition, Quaternion listenerRotation);
}
