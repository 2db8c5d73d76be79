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

    /// <summary>Called once a frame with the frame's game time and the listener's pose.</summary>
    void Advance(float seconds, Vector3 listenerPosition, Quaternion listenerRotation);
}
