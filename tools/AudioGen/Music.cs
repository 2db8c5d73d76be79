/*
 * Renders the whole track into one mono buffer. Each Add method walks that buffer, derives bar,
 * beat and chord from the sample's time, and adds its layer, so the layers need no shared state
 * beyond the mix and can run in any order. Fading and normalizing work on the finished sum and
 * must follow them.
 */
namespace VrArcade.AudioGen;

/// <summary>The game's music: 90 s at 120 beats a minute over a four-chord loop, with bass, pads, an arpeggio and drums.</summary>
internal static class Music
{
    private const float Bpm = 120f;
    private const float Seconds = 90f;
    private const float Beat = 60f / Bpm;

    // C, A minor, F, G: one bar each, as MIDI notes of the triads.
    private static readonly int[][] Chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
    /// <summary>
    /// Indexes into a chord's three notes, one per sixteenth; values must stay within 0 to 2.
    /// </summary>
    private static readonly int[] ArpeggioOrder = [0, 1, 2, 1, 0, 2, 1, 2];

    public static float[] Render()
    {
        int total = (int)(Seconds * Tone.SampleRate);
        float[] mix = new float[total];
        AddPads(mix);
        AddBass(mix);
        AddArpeggio(mix);
        AddDrums(mix);
        FadeEnds(mix);
        // Normalizing after the fades means the peak is measured on what will really be heard.
        Tone.Normalize(mix, 0.85f);
        return mix;
    }

    /// <summary>
    /// A bar of four beats lasts 2 s and the loop 8 s: t = 5 gives index 2, the F chord.
    /// </summary>
    private static int[] ChordAt(float t) => Chords[(int)(t / (4f * Beat)) % Chords.Length];

    private static float Bars(float t) => t / (4f * Beat);

    private static void AddPads(float[] mix)
    {
        var filter = new LowPass(1200f);
        for (int i = 0; i < mix.Length; i++)
        {
            float t = i / (float)Tone.SampleRate;
            int[] chord = ChordAt(t);
            // Runs from 0 to 2 s. The envelope below climbs from zero in 0.25 s, then sinks
            // towards half by the end of the bar.
            float inBar = t % (4f * Beat);
            // Swell at each chord change so the changes breathe instead of clicking.
            float envelope = MathF.Min(1f, inBar / 0.25f) * (0.75f + 0.25f * MathF.Cos(MathF.PI * inBar / (4f * Beat)));
            float sum = 0f;
            foreach (int note in chord)
            {
                float f = Tone.Frequency(note);
                // The second voice is 0.3% sharp, so the two drift in and out of phase; at middle
                // C that is a beat of about 0.8 Hz.
                sum += Tone.Triangle(f * t) + 0.5f * Tone.Triangle(f * 1.003f * t);
            }
            mix[i] += filter.Next(sum) * envelope * 0.12f;
        }
    }

    private static void AddBass(float[] mix)
    {
        var filter = new LowPass(500f);
        float phase = 0f;
        for (int i = 0; i < mix.Length; i++)
        {
            float t = i / (float)Tone.SampleRate;
            // Two octaves below the chord's first note: 60 becomes 36.
            int root = ChordAt(t)[0] - 24;
            float eighth = t % (Beat / 2f);
            int eighthIndex = (int)(t / (Beat / 2f)) % 8;
            // Root on most eighths, the octave on the off-beat of beat 4 for a little movement.
            int note = eighthIndex == 7 ? root + 12 : root;
            float f = Tone.Frequency(note);
            // A running phase keeps the wave continuous when the note changes.
            phase += f / Tone.SampleRate;
            // The 5 ms rise starts every eighth from zero, which avoids a click at the onset.
            float envelope = MathF.Exp(-eighth * 5f) * MathF.Min(1f, eighth / 0.005f);
            mix[i] += filter.Next(Tone.SoftSaw(phase, f)) * envelope * 0.5f;
        }
    }

    private static void AddArpeggio(float[] mix)
    {
        float sixteenth = Beat / 4f;
        for (int i = 0; i < mix.Length; i++)
        {
            float t = i / (float)Tone.SampleRate;
            // The arpeggio sits out the first eight bars and every fourth eight-bar section.
            int section = (int)(Bars(t) / 8f);
            // A section lasts 16 s, so the silent ones are 0 to 16 s and 48 to 64 s.
            if (section == 0 || section % 4 == 3)
            {
                continue;
            }
            int step = (int)(t / sixteenth);
            int[] chord = ChordAt(t);
            int note = chord[ArpeggioOrder[step % ArpeggioOrder.Length]] + 12;
            // Time since this sixteenth began; it restarts the envelope for each note, even when
            // the pitch repeats.
            float inNote = t - step * sixteenth;
            float f = Tone.Frequency(note);
            float envelope = MathF.Exp(-inNote * 14f) * MathF.Min(1f, inNote / 0.003f);
            mix[i] += (Tone.Sine(f * t) + 0.3f * Tone.Sine(2f * f * t)) * envelope * 0.1f;
        }
    }

    private static void AddDrums(float[] mix)
    {
        var noise = new Noise(1234);
        var snareTone = new LowPass(3000f);
        var hatLow = new LowPass(7000f);
        for (int i = 0; i < mix.Length; i++)
        {
            float t = i / (float)Tone.SampleRate;
            // Drawn for every sample, even while the drums are silent, so the noise at a given
            // time does not depend on which drums play. Snare and hat share the value.
            float n = noise.Next();
            float inBeat = t % Beat;
            int beat = (int)(t / Beat) % 4;
            // Four bars are 8 s.
            bool drumsOn = Bars(t) >= 4f;
            float sample = 0f;
            // Kick, a sine falling from 120 Hz to 50 Hz: on beat 1 in the intro, on beats 1 and 3 after it.
            if (beat == 0 || drumsOn && beat == 2)
            {
                // The phase is the integral of the falling pitch 50 + 70·exp(-30t), so no running
                // state is needed: 0.1 s into the beat it is about 7.2 cycles.
                float kickPhase = 50f * inBeat + 70f * (1f - MathF.Exp(-inBeat * 30f)) / 30f;
                sample += Tone.Sine(kickPhase) * MathF.Exp(-inBeat * 9f) * 0.9f;
            }
            // The pattern 1 or 3 is tested as a whole, so drumsOn governs both beats.
            if (drumsOn && beat is 1 or 3)
            {
                sample += (snareTone.Next(n) * 0.8f + Tone.Sine(190f * inBeat) * 0.3f) * MathF.Exp(-inBeat * 18f) * 0.55f;
            }
            if (drumsOn)
            {
                float inEighth = t % (Beat / 2f);
                // Subtracting the low-passed noise leaves its high part.
                float hat = n - hatLow.Next(n);
                sample += hat * MathF.Exp(-inEighth * 60f) * 0.18f;
            }
            mix[i] += sample;
        }
    }

    /// <summary>
    /// Both ramps are linear. The buffer must hold at least the 2.5 s fade-out, or the index would
    /// run below zero.
    /// </summary>
    private static void FadeEnds(float[] mix)
    {
        int fadeIn = (int)(0.05f * Tone.SampleRate);
        int fadeOut = (int)(2.5f * Tone.SampleRate);
        for (int i = 0; i < fadeIn; i++)
        {
            mix[i] *= i / (float)fadeIn;
        }
        for (int i = 0; i < fadeOut; i++)
        {
            // Counts back from the end: i = 0 silences the last sample.
            mix[mix.Length - 1 - i] *= i / (float)fadeOut;
        }
    }
}
