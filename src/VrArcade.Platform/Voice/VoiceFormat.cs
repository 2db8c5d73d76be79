namespace VrArcade.Platform.Voice;

/// <summary>The one voice format: 48 kHz mono, 16-bit samples, 20 ms frames.</summary>
public static class VoiceFormat
{
    public const int SampleRate = 48_000;
    public const int FrameMilliseconds = 20;
    public const int FrameSamples = SampleRate * FrameMilliseconds / 1000;
    public const float FrameSeconds = FrameMilliseconds / 1000f;

    /// <summary>Largest encoded frame we send; Opus at speech rates needs far less.</summary>
    public const int MaxPacketBytes = 400;

    public const int DefaultBitrate = 24_000;
}
