/*
 * Plays sample streams that arrive piece by piece, such as voices. QueueSamples opens a raylib
 * stream on a source's first samples and puts them in that source's ring; AdvanceStreams, called
 * from Advance, sets volume and pan and moves samples from the ring to raylib whenever a buffer
 * has been used up. The silent clock is told of queued samples and stops too, and answers for
 * sources that have no raylib stream. Streams of destroyed sources are unloaded in AdvanceStreams,
 * the others by StopStream or UnloadStreams.
 */
using System.Numerics;
using Raylib_cs;
using VrArcade.Engine.Audio;

namespace VrArcade.Desktop.Audio;

/// <summary>Stream sources (voices) play through raylib audio streams fed from a queue, with the same spatial mix as sounds.</summary>
internal sealed partial class RaylibAudioOutput
{
    /// <summary>One 20 ms voice frame per stream buffer: raylib keeps two, so a stream adds at most 40 ms.</summary>
    private const int StreamBufferSamples = 960;

    private readonly Dictionary<AudioStreamSource, StreamVoice> _streams = new();
    private readonly List<AudioStreamSource> _endedStreams = new();
    /// <summary>
    /// One scratch buffer for all streams: it is filled and handed over before the next stream uses
    /// it, so streams must not be advanced in parallel.
    /// </summary>
    private readonly short[] _chunk = new short[StreamBufferSamples];

    public void QueueSamples(AudioStreamSource source, ReadOnlySpan<short> samples)
    {
        _clock.QueueSamples(source, samples);
        if (!_streams.TryGetValue(source, out StreamVoice? voice))
        {
            // This default is global to raylib and also applies to music streams, so it is set
            // just for this load and then put back to 0, which lets raylib choose the size.
            Raylib.SetAudioStreamBufferSizeDefault(StreamBufferSamples);
            AudioStream stream = Raylib.LoadAudioStream(AudioStreamSource.SampleRate, 16, 1);
            Raylib.SetAudioStreamBufferSizeDefault(0);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                // Nothing is stored, so the next samples for this source try to open a stream
                // again.
                return;
            }
            Raylib.PlayAudioStream(stream);
            voice = new StreamVoice(stream);
            _streams.Add(source, voice);
        }
        voice.Write(samples);
    }

    /// <summary>What waits to be handed to the stream: raylib takes it a whole buffer at a time, ahead of playing it.</summary>
    public int QueuedSamples(AudioStreamSource source) =>
        _streams.TryGetValue(source, out StreamVoice? voice) ? voice.Count : _clock.QueuedSamples(source);

    public void StopStream(AudioStreamSource source)
    {
        _clock.StopStream(source);
        if (_streams.Remove(source, out StreamVoice? voice))
        {
            Raylib.UnloadAudioStream(voice.Stream);
        }
    }

    private unsafe void AdvanceStreams(Vector3 listenerPosition, Quaternion listenerRotation)
    {
        foreach (KeyValuePair<AudioStreamSource, StreamVoice> entry in _streams)
        {
            AudioStreamSource source = entry.Key;
            StreamVoice voice = entry.Value;
            if (source.IsDestroyed)
            {
                // Only noted here and stopped after the loop, because StopStream removes from the
                // dictionary being walked.
                _endedStreams.Add(source);
                continue;
            }
            float gain = source.Volume * _effectsVolume;
            float balance = 0f;
            if (source.Spatial)
            {
                (float distanceGain, float side) = SpatialMix.For(listenerPosition, listenerRotation, source.Transform.Position);
                gain *= distanceGain;
                balance = side;
            }
            Raylib.SetAudioStreamVolume(voice.Stream, gain);
            // Turns a balance of -1 to 1 into raylib's pan: -1 gives 1 (left), 0 gives 0.5, and 1
            // gives 0 (right).
            Raylib.SetAudioStreamPan(voice.Stream, 0.5f - 0.5f * balance);
            // More than one buffer may have run out since the last call, so refill until none is
            // left waiting.
            while (Raylib.IsAudioStreamProcessed(voice.Stream))
            {
                // An empty queue plays silence: the stream keeps running, so the next words start at once.
                int count = voice.Read(_chunk);
                // The chunk still holds samples from an earlier read. With 1200 queued, the first
                // pass takes 960 and the second 240, and the other 720 must be zeroed or old sound
                // would be heard again.
                _chunk.AsSpan(count).Clear();
                fixed (short* data = _chunk)
                {
                    Raylib.UpdateAudioStream(voice.Stream, data, StreamBufferSamples);
                }
            }
        }
        foreach (AudioStreamSource source in _endedStreams)
        {
            StopStream(source);
        }
        _endedStreams.Clear();
    }

    private void PauseStreams(bool paused)
    {
        foreach (StreamVoice voice in _streams.Values)
        {
            if (paused)
            {
                Raylib.PauseAudioStream(voice.Stream);
            }
            else
            {
                Raylib.ResumeAudioStream(voice.Stream);
            }
        }
    }

    /// <summary>
    /// Leaves the clock alone; Dispose, which calls this, disposes of the clock itself afterwards.
    /// </summary>
    private void UnloadStreams()
    {
        foreach (StreamVoice voice in _streams.Values)
        {
            Raylib.UnloadAudioStream(voice.Stream);
        }
        _streams.Clear();
    }

    /// <summary>A raylib stream with its queue: a ring of samples bounded like the silent clock's.</summary>
    private sealed class StreamVoice(AudioStream stream)
    {
        private readonly short[] _ring = new short[AudioStreamSource.MaxQueuedSamples];
        /// <summary>
        /// Index of the oldest sample. The next free place is _start + _count, wrapped at the
        /// ring's length.
        /// </summary>
        private int _start;
        private int _count;

        public AudioStream Stream { get; } = stream;

        public int Count => _count;

        public void Write(ReadOnlySpan<short> samples)
        {
            foreach (short sample in samples)
            {
                if (_count == _ring.Length)
                {
                    // When the ring is full the rest of the new samples is dropped and the older
                    // ones keep their place.
                    return;
                }
                _ring[(_start + _count) % _ring.Length] = sample;
                _count++;
            }
        }

        /// <summary>
        /// Takes out the oldest samples, at most as many as are queued, and returns how many; the
        /// caller has to fill what remains of the span. In a ring of 5 with start 3 and count 4,
        /// reading 3 takes places 3, 4 and 0, leaving start 1 and count 1.
        /// </summary>
        public int Read(Span<short> into)
        {
            int count = Math.Min(into.Length, _count);
            for (int i = 0; i < count; i++)
            {
                into[i] = _ring[(_start + i) % _ring.Length];
            }
            _start = (_start + count) % _ring.Length;
            _count -= count;
            return count;
        }
    }
}
