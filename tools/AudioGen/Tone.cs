namespace VrArcade.AudioGen;

/// <summary>Small synthesis helpers shared by the music and the effects.</summary>
internal static class Tone
{
    public const int SampleRate = 22_050;

    public static float Frequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    public static float Sine(float phase) => MathF.Sin(2f * MathF.PI * phase);

    public static float Triangle(float phase)
    {
        float p = phase - MathF.Floor(phase);
        return 4f * MathF.Abs(p - 0.5f) - 1f;
    }

    /// <summary>A saw wave with its harmonics cut off below the Nyquist limit (additive, so it does not alias).</summary>
    public static float SoftSaw(float phase, float frequency, int maxHarmonics = 12)
    {
        float sum = 0f;
        for (int k = 1; k <= maxHarmonics && k * frequency < SampleRate / 2.2f; k++)
        {
            sum += Sine(phase * k) / k;
        }
        return sum * 0.55f;
    }

    /// <summary>Scales the samples so the loudest one reaches <paramref name="peak"/>.</summary>
    public static void Normalize(float[] samples, float peak)
    {
        float max = 1e-6f;
        foreach (float v in samples)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }
        float gain = peak / max;
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }
    }
}

/// <summary>A tiny deterministic noise source (xorshift32).</summary>
internal sealed class Noise(uint seed)
{
    private uint _state = seed == 0 ? 1u : seed;

    /// <summary>A value from -1 to 1.</summary>
    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state / (float)uint.MaxValue * 2f - 1f;
    }
}

/// <summary>One-pole low-pass filter.</summary>
internal struct LowPass(float cutoffHz)
{
    private float _state;
    private float _alpha = Alpha(cutoffHz);

    public void SetCutoff(float cutoffHz) => _alpha = Alpha(cutoffHz);

    public float Next(float input)
    {
        _state += _alpha * (input - _state);
        return _state;
    }

    private static float Alpha(float cutoffHz) => 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / Tone.SampleRate);
}
