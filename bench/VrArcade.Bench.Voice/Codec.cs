/*
 * Times the project's voice encoder and decoder over the same frames as a bare Concentus pair, so
 * that the difference shows what the wrappers add. The wrapped encoder runs first and its packets
 * are kept, since both decoders are then timed on them. The totals are divided by the frame count
 * and printed as one line.
 */
using System.Diagnostics;
using Concentus;
using Concentus.Enums;
using VrArcade.Platform.Voice;

namespace VrArcade.Bench.Voice;

/// <summary>Encoder and decoder cost per 20 ms frame of a gliding tone, and the same with Concentus called bare.</summary>
internal static class Codec
{
    /// <summary>
    /// 3000 frames of 20 ms are 60 s of sound.
    /// </summary>
    private const int Frames = 3000;

    public static void Run()
    {
        short[] source = Signals.Sweep();
        var encoder = new VoiceEncoder();
        var decoder = new VoiceDecoder();
        var packet = new byte[VoiceFormat.MaxPacketBytes];
        var frame = new short[VoiceFormat.FrameSamples];
        var lengths = new int[Frames];
        var packets = new byte[Frames][];
        // These encodes are not timed. The source is read as a loop of 40 frames, so it must hold
        // at least that many: index 41 reads frame 1 again.
        for (int warm = 0; warm < 500; warm++)
        {
            encoder.Encode(source.AsSpan(warm % 40 * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples), packet);
        }
        long bytes = 0;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Frames; i++)
        {
            lengths[i] = encoder.Encode(source.AsSpan(i % 40 * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples), packet);
            // A range on an array makes a copy, so the next encode can overwrite the shared
            // buffer. The copy falls within the timed span.
            packets[i] = packet[..lengths[i]];
            bytes += lengths[i];
        }
        double encodeMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds / Frames;
        start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Frames; i++)
        {
            decoder.Decode(packets[i], frame);
        }
        double decodeMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds / Frames;

        // Set before the factory calls below, so that they give the managed codec and not a native
        // library.
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        IOpusEncoder raw = OpusCodecFactory.CreateEncoder(VoiceFormat.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        raw.Complexity = 5;
        raw.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        raw.Bitrate = VoiceFormat.DefaultBitrate;
        IOpusDecoder rawDecoder = OpusCodecFactory.CreateDecoder(VoiceFormat.SampleRate, 1);
        start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Frames; i++)
        {
            // Overwrites the shared buffer and ignores the length; the kept packets are copies and
            // stay intact.
            raw.Encode(source.AsSpan(i % 40 * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples), VoiceFormat.FrameSamples, packet, packet.Length);
        }
        double rawEncodeMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds / Frames;
        start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Frames; i++)
        {
            rawDecoder.Decode(packets[i], frame, VoiceFormat.FrameSamples, false);
        }
        double rawDecodeMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds / Frames;
        // At 50 packets a second, bytes per packet times 400 gives bits per second: 60 B would be
        // 24,000 bit/s.
        Console.WriteLine($"codec: encode {encodeMs:F3} ms/frame (bare Concentus {rawEncodeMs:F3}), decode {decodeMs:F3} ms/frame (bare {rawDecodeMs:F3}), {bytes / (double)Frames:F1} B/packet at {VoiceFormat.DefaultBitrate} bit/s");
    }
}
