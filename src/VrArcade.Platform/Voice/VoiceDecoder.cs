using Concentus;

namespace VrArcade.Platform.Voice;

/// <summary>Opus decoding of one speaker's packets; fills the gap of a lost packet with Opus's own concealment. Not thread-safe.</summary>
public sealed class VoiceDecoder
{
    private readonly IOpusDecoder _decoder;

    public VoiceDecoder()
    {
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        _decoder = OpusCodecFactory.CreateDecoder(VoiceFormat.SampleRate, 1);
    }

    /// <summary>Decodes a packet into one frame; false (and silence) when the packet is not Opus.</summary>
    public bool Decode(ReadOnlySpan<byte> packet, Span<short> frame)
    {
        try
        {
            return _decoder.Decode(packet, frame, VoiceFormat.FrameSamples, false) == VoiceFormat.FrameSamples;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or OpusException)
        {
            // A peer's garbage must not stop the speaker; the frame plays as silence.
            frame[..VoiceFormat.FrameSamples].Clear();
            return false;
        }
    }

    /// <summary>A frame guessed from what came before, for a packet that never came.</summary>
    public void Conceal(Span<short> frame) => _decoder.Decode(ReadOnlySpan<byte>.Empty, frame, VoiceFormat.FrameSamples, false);
}
