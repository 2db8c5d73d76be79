/*
 * Synthesizes short mono sounds as float arrays at Tone.SampleRate. Each method sums sine or
 * seeded noise layers under envelopes, then normalizes the finished buffer to its own peak.
 */
namespace VrArcade.AudioGen;

/// <summary>The short sounds: the start button's click, the gun's shot, the blade's whoosh.</summary>
internal static class Effects
{
    public static float[] Click()
    {
        float[] s = new float[(int)(0.06f * Tone.SampleRate)];
        var noise = new Noise(7);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Tone.SampleRate;
            // The decay leaves about 0.5% of the tone at 0.06 s, so the buffer's end is not heard
            // as a cut.
            float body = Tone.Sine(1800f * t) * MathF.Exp(-t * 90f);
            float tick = noise.Next() * MathF.Exp(-t * 400f);
            s[i] = body * 0.8f + tick * 0.5f;
        }
        Tone.Normalize(s, 0.8f);
        return s;
    }

    public static float[] GunShot()
    {
        float[] s = new float[(int)(0.45f * Tone.SampleRate)];
        var noise = new Noise(11);
        var crack = new LowPass(6000f);
        var tail = new LowPass(900f);
        float thumpPhase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Tone.SampleRate;
            float n = noise.Next();
            // Pitch falls from 160 Hz to 45 Hz for the low thump under the crack.
            float thumpHz = 45f + 115f * MathF.Exp(-t * 25f);
            // Phase is accumulated because the pitch changes; multiplying the current pitch by t
            // would bend the sweep wrongly.
            thumpPhase += thumpHz / Tone.SampleRate;
            float thump = Tone.Sine(thumpPhase) * MathF.Exp(-t * 14f);
            // Both filters take the same noise value. At 0.1 s the crack has decayed to 0.2% and
            // the tail only to 41%.
            s[i] = crack.Next(n) * MathF.Exp(-t * 60f) + tail.Next(n) * 1.5f * MathF.Exp(-t * 9f) + thump * 0.9f;
        }
        Tone.Normalize(s, 0.9f);
        return s;
    }

    public static float[] SliceWhoosh()
    {
        const float length = 0.42f;
        float[] s = new float[(int)(length * Tone.SampleRate)];
        var noise = new Noise(23);
        var low = new LowPass(400f);
        var lower = new LowPass(200f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Tone.SampleRate;
            float x = t / length;
            // A band of noise sweeping up and back down, swelling and fading like a swung blade.
            float centre = 500f + 3500f * MathF.Sin(MathF.PI * x);
            // Both cutoffs move before each sample, replacing the constructor values. Midway the
            // centre is 4000 Hz, so the band lies between 5600 and 2400 Hz.
            low.SetCutoff(centre * 1.4f);
            lower.SetCutoff(centre * 0.6f);
            float n = noise.Next();
            float band = low.Next(n) - lower.Next(n);
            // The 0.7 power puts the loudest point at about 37% of the length, ahead of the
            // highest pitch at 50%.
            float envelope = MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(x, 0.7f)), 2f);
            s[i] = band * envelope;
        }
        Tone.Normalize(s, 0.75f);
        return s;
    }
}
