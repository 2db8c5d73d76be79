/*
 * Keeps playback time without a device, so that code reading positions or queue lengths works the
 * same in silence. A source is playing exactly while it has an entry in the position table, and a
 * stream's entry holds the samples it has left. Advance moves both tables on by the frame's game
 * time and drops entries that ran out or whose component was destroyed.
 */
using System.Numerics;

namespace VrArcade.Engine.Audio;

/// <summary>Plays nothing, but advances every source's playback position, and plays out every stream's queue, with game time.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly Dictionary<AudioSource, double> _positions = new();
    private readonly List<AudioSource> _finished = new();
    /// <summary>
    /// Samples left per stream, held as a double because a frame's time rarely comes to a whole
    /// number of samples.
    /// </summary>
    private readonly Dictionary<AudioStreamSource, double> _streams = new();
    private readonly List<AudioStreamSource> _gone = new();

    public void Play(AudioSource source, double startSeconds) => _positions[source] = startSeconds;

    public void Stop(AudioSource source) => _positions.Remove(source);

    public bool IsPlaying(AudioSource source) => _positions.ContainsKey(source);

    /// <summary>
    /// A source that is not playing reports 0. The host reads this before it replaces the output,
    /// to resume each source where it was.
    /// </summary>
    public double PositionOf(AudioSource source) => _positions.TryGetValue(source, out double position) ? position : 0;

    public void QueueSamples(AudioStreamSource source, ReadOnlySpan<short> samples)
    {
        double queued = _streams.TryGetValue(source, out double waiting) ? waiting : 0;
        // Caps the queue at 24,000: with 23,000 waiting, 2,000 more leave 24,000 and the other
        // 1,000 are dropped.
        _streams[source] = Math.Min(AudioStreamSource.MaxQueuedSamples, queued + samples.Length);
    }

    /// <summary>
    /// Rounds up, so a stream with a fraction of a sample left still reports 1 rather than empty.
    /// </summary>
    public int QueuedSamples(AudioStreamSource source) => _streams.TryGetValue(source, out double queued) ? (int)Math.Ceiling(queued) : 0;

    public void StopStream(AudioStreamSource source) => _streams.Remove(source);

    public void Advance(float seconds, Vector3 listenerPosition, Quaternion listenerRotation)
    {
        AdvanceStreams(seconds);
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
                // A loop carries its overshoot into the next round: 3.1 seconds into a 3-second
                // clip becomes 0.1. Without a clip the length is 0, and the source ends even when
                // looping, as a remainder by 0 would give NaN.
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
        // Entries are removed only after the walk over the table, and the list is then emptied for
        // reuse next frame.
        foreach (AudioSource source in _finished)
        {
            _positions.Remove(source);
        }
        _finished.Clear();
    }

    private void AdvanceStreams(float seconds)
    {
        // At 48,000 samples a second, a frame of 0.01 seconds plays 480.
        double played = seconds * (double)AudioStreamSource.SampleRate;
        foreach (KeyValuePair<AudioStreamSource, double> entry in _streams)
        {
            double left = entry.Value - played;
            if (entry.Key.IsDestroyed || left <= 0)
            {
                _gone.Add(entry.Key);
            }
            else
            {
                _streams[entry.Key] = left;
            }
        }
        foreach (AudioStreamSource source in _gone)
        {
            _streams.Remove(source);
        }
        _gone.Clear();
    }

    public void Dispose()
    {
        _positions.Clear();
        _streams.Clear();
    }
}
