/*
 * Checks the pieces a voice passes through before it is sent and when it is decoded: the codec,
 * the activity gate and the synthetic microphone. The microphone is driven by the times given to
 * Read, so no real clock or device is involved. Correlation judges whether decoded sound still
 * resembles its source, and the jitter buffer tests use it as well.
 */
using VrArcade.Platform.Voice;

namespace VrArcade.Platform.Tests.Voice;

public class VoiceCodecTests
{
    /// <summary>Best normalised correlation of two signals over small shifts (the codec delays its output a little).</summary>
    internal static double Correlation(ReadOnlySpan<short> a, ReadOnlySpan<short> b, int maxShift = 480)
    {
        double best = 0;
        // The compared stretch is shortened by the largest shift, so b[i + shift] stays in range.
        // Signals no longer than maxShift leave nothing to compare and give 0.
        int length = Math.Min(a.Length, b.Length) - maxShift;
        for (int shift = 0; shift <= maxShift; shift += 4)
        {
            double ab = 0, aa = 0, bb = 0;
            for (int i = 0; i < length; i++)
            {
                double x = a[i];
                double y = b[i + shift];
                ab += x * y;
                aa += x * x;
                bb += y * y;
            }
            // A silent stretch has no energy and would divide by zero, so that shift is skipped.
            if (aa > 0 && bb > 0)
            {
                // Dividing by both energies makes loudness irrelevant: the same wave at half
                // volume still scores 1.
                best = Math.Max(best, ab / Math.Sqrt(aa * bb));
            }
        }
        return best;
    }

    [Fact]
    public void A_tone_comes_back_like_itself_in_packets_of_speech_size()
    {
        var microphone = SyntheticMicrophone.Tone(300f);
        var encoder = new VoiceEncoder();
        var decoder = new VoiceDecoder();
        var input = new short[VoiceFormat.FrameSamples * 50];
        var output = new short[input.Length];
        var packet = new byte[VoiceFormat.MaxPacketBytes];
        int bytes = 0;
        // Capture starts at the first read.
        Assert.Equal(0, microphone.Read(input, 0));
        for (int f = 0; f < 50; f++)
        {
            Span<short> frame = input.AsSpan(f * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples);
            Assert.Equal(VoiceFormat.FrameSamples, microphone.Read(frame, (f + 1) * VoiceFormat.FrameSeconds));
            int length = encoder.Encode(frame, packet);
            bytes += length;
            Assert.True(decoder.Decode(packet.AsSpan(0, length), output.AsSpan(f * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples)));
        }

        // The average per 20 ms packet must lie between 20 and 120 bytes, which is 8 to 48 kbit/s.
        Assert.InRange(bytes / 50, 20, 120);
        Assert.True(Correlation(input.AsSpan(VoiceFormat.FrameSamples * 5), output.AsSpan(VoiceFormat.FrameSamples * 5)) > 0.9);
        // Bytes that do not decode are reported by the return value, not by an exception.
        Assert.False(decoder.Decode([0xFF, 0xFF, 0xFF], new short[VoiceFormat.FrameSamples]));
    }

    [Fact]
    public void The_gate_opens_on_voice_holds_through_short_pauses_and_closes_on_silence()
    {
        var gate = new VoiceActivityGate { HangoverFrames = 3 };
        var loud = new short[VoiceFormat.FrameSamples];
        var tone = SyntheticMicrophone.Tone();
        // The first read starts the capture and the second, one frame later, fills the buffer with
        // tone.
        tone.Read(loud, 0);
        tone.Read(loud, VoiceFormat.FrameSeconds);
        var quiet = new short[VoiceFormat.FrameSamples];

        // The gate keeps state between calls, and the elements are evaluated from left to right.
        // After the loud frame three quiet ones pass on the hangover of 3, and the fourth is
        // refused.
        bool[] admitted = [gate.Admit(quiet), gate.Admit(loud), gate.Admit(quiet), gate.Admit(quiet), gate.Admit(quiet), gate.Admit(quiet)];

        Assert.Equal([false, true, true, true, true, false], admitted);
    }

    [Fact]
    public void A_wav_file_is_read_as_48_kHz_mono()
    {
        string path = Path.Combine(Path.GetTempPath(), $"voice-{Guid.NewGuid():N}.wav");
        try
        {
            const int rate = 24_000;
            var pcm = new short[rate * 2];
            for (int i = 0; i < rate; i++)
            {
                // Left and right differ, so only their average, 2000, passes the check below;
                // taking a single channel would give 1000 or 3000.
                pcm[2 * i] = 1000;
                pcm[2 * i + 1] = 3000;
            }
            using (var writer = new BinaryWriter(File.Create(path)))
            {
                // The u8 literals are written as bare bytes; writing a string would put a length
                // in front and spoil the header.
                writer.Write("RIFF"u8);
                writer.Write(36 + pcm.Length * 2);
                writer.Write("WAVEfmt "u8);
                writer.Write(16);
                writer.Write((short)1);
                writer.Write((short)2);
                writer.Write(rate);
                writer.Write(rate * 4);
                writer.Write((short)4);
                writer.Write((short)16);
                writer.Write("data"u8);
                writer.Write(pcm.Length * 2);
                foreach (short s in pcm)
                {
                    writer.Write(s);
                }
            }
            var microphone = SyntheticMicrophone.FromWav(path);
            var read = new short[VoiceFormat.SampleRate * 2];

            microphone.Read(read, 10);
            // Half a second has passed since the first read, so half a second of samples comes
            // back although the buffer has room for two.
            Assert.Equal(VoiceFormat.SampleRate / 2, microphone.Read(read, 10.5));
            Assert.All(read[..(VoiceFormat.SampleRate / 2)], s => Assert.Equal(2000, s));
            File.WriteAllText(path, "not a wav");
            Assert.Throws<InvalidDataException>(() => SyntheticMicrophone.FromWav(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
