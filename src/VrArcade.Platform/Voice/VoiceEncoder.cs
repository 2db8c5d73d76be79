using Concentus;
using Concentus.Enums;

namespace VrArcade.Platform.Voice;

/// <summary>Opus encoding of 20 ms voice frames (managed Opus, so every machine behaves alike). Not thread-safe.</summary>
public sealed class VoiceEncoder
{
    private readonly IOpusEncoder _encoder;

    public VoiceEncoder(int bitrate = VoiceFormat.DefaultBitrate)
    {
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        _encoder = OpusCodecFactory.CreateEncoder(VoiceFormat.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        _encoder.Complexity = 5;
        _encoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        Bitrate = bitrate;
    }

    /// <summary>Bits per second, clamped to what suits speech (6 to 64 kbit/s).</summary>
    public int Bitrate
    {
        get => _encoder.Bitrate;
        set => _encoder.Bitrate = Math.Clamp(value, 6_000, 64_000);
    }

    /// <summary>Encodes one frame of <see cref="VoiceFormat.FrameSamples"/> samples; returns the packet's length in bytes.</summary>
    public int Encode(ReadOnlySpan<short> frame, Span<byte> packet)
    {
        if (frame.Length != VoiceFormat.FrameSamples)
        {
            throw new ArgumentException($"A voice frame has {VoiceFormat.FrameSamples} samples, not {frame.Length}.", nameof(frame));
        }
        return _encoder.Encode(frame, VoiceFormat.FrameSamples, packet, packet.Length);
    }
}
