using VrArcade.Platform.Voice;

namespace VrArcade.Bench.Voice;

internal static class Signals
{
    /// <summary>A glide from 250 to 3200 Hz over 0.8 s: voice-like in band, unlike itself at any other offset.</summary>
    public static short[] Sweep()
    {
        var samples = new short[VoiceFormat.FrameSamples * 40];
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / samples.Length;
            phase += 2 * Math.PI * (250 + 2950 * t) / VoiceFormat.SampleRate;
            samples[i] = (short)(0.3 * short.MaxValue * Math.Sin(phase));
        }
        return samples;
    }
}
