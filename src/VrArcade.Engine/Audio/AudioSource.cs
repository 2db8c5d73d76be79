using System.Numerics;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Audio;

/// <summary>Plays one clip from its object's position.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>Start playing as soon as the source is enabled the first time (music).</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Heard from its position (true) or the same everywhere (false).</summary>
    public bool Spatial { get; set; } = true;

    public AudioChannel Channel { get; set; } = AudioChannel.Effects;

    public bool IsPlaying => Host.Audio.IsPlaying(this);

    /// <summary>Seconds into the clip.</summary>
    public double PlaybackPosition => Host.Audio.PositionOf(this);

    private bool _autoPlayed;

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable && !_autoPlayed)
        {
            _autoPlayed = true;
            Play();
        }
    }

    protected internal override void OnDisabled() => Host.Audio.Stop(this);

    /// <summary>Plays the clip from its beginning; a play still sounding is cut off.</summary>
    public void Play()
    {
        if (Clip is not null)
        {
            Host.Audio.Play(this, 0);
        }
    }

    public void Stop() => Host.Audio.Stop(this);

    /// <summary>Moves the source's object (with everything on it) to <paramref name="worldPosition"/> and plays from the start.</summary>
    public void PlayAt(Vector3 worldPosition)
    {
        Transform.Position = worldPosition;
        Play();
    }
}
