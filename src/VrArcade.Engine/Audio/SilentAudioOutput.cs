using System.Numerics;

namespace VrArcade.Engine.Audio;

/// <summary>Plays nothing, but advances every source's playback position with game time.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly Dictionary<AudioSource, double> _positions = new();
    private readonly List<AudioSource> _finished = new();

    public void Play(AudioSource source, double startSeconds) => _positions[source] = startSeconds;

    public void Stop(AudioSource source) => _positions.Remove(source);

    public bool IsPlaying(AudioSource source) => _positions.ContainsKey(source);

    public double PositionOf(AudioSource source) => _positions.TryGetValue(source, out double position) ? position : 0;

    public void Advance(float seconds, Vector3 listenerPosition, Quaternion listenerRotation)
    {
        foreach (KeyValuePair<AudioSource, double> entry in _positions)
        {
            AudioSource source = entry.Key;
            double length = source.Clip?.LengthSeconds ?? 0;
            double position = entry.Value + seconds;
            if (source.IsDestroyed)
            {
                _finished.Add(source);
            }
            else if (position >= length)
            {
                if (source.Loop && length > 0)
                {
                    _positions[source] = position % length;
                }
                else
                {
                    _finished.Add(source);
                }
            }
            else
            {
                _positions[source] = position;
            }
        }
        foreach (AudioSource source in _finished)
        {
            _positions.Remove(source);
        }
        _finished.Clear();
    }

    public void Dispose() => _positions.Clear();
}
