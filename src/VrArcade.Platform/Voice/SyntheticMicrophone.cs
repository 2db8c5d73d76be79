namespace VrArcade.Platform.Voice;

/// <summary>
/// A microphone that plays a fixed sound (a tone, or a WAV file's samples) in a loop, paced by
/// game time: for tests, bots and a second window on one machine.
/// </summary>
public sealed class SyntheticMicrophone : IMicrophone
{
    private readonly short[] _samples;
    private double _startedAt = double.NaN;
    private long _delivered;

    public SyntheticMicrophone(short[] samples, string description)
    {
        if (samples.Length == 0)
        {
            throw new ArgumentException("A synthetic microphone needs at least one sample.", nameof(samples));
        }
        _samples = samples;
        Description = description;
    }

    public bool IsAvailable => true;

    public string Description { get; }

    /// <summary>A sine tone, one second long and looped; quiet spells of <paramref name="pauseSeconds"/> after each second let a voice gate close.</summary>
    public static SyntheticMicrophone Tone(float frequency = 440f, float amplitude = 0.3f, float pauseSeconds = 0f)
    {
        int sound = VoiceFormat.SampleRate;
        var samples = new short[sound + (int)(pauseSeconds * VoiceFormat.SampleRate)];
        for (int i = 0; i < sound; i++)
        {
            samples[i] = (short)(amplitude * short.MaxValue * MathF.Sin(2f * MathF.PI * frequency * i / VoiceFormat.SampleRate));
        }
        return new SyntheticMicrophone(samples, $"tone {frequency:0} Hz");
    }

    /// <summary>A 16-bit PCM WAV file, mixed to mono and resampled to 48 kHz.</summary>
    /// <exception cref="InvalidDataException">The file is not 16-bit PCM WAV.</exception>
    public static SyntheticMicrophone FromWav(string path) => new(WavReader.ReadMono48k(path), "file " + Path.GetFileName(path));

    public int Read(Span<short> into, double now)
    {
        if (double.IsNaN(_startedAt))
        {
            _startedAt = now;
        }
        // Rounded: game time in float steps lands a hair short of whole samples.
        long due = (long)Math.Round((now - _startedAt) * VoiceFormat.SampleRate);
        int count = (int)Math.Min(into.Length, due - _delivered);
        for (int i = 0; i < count; i++)
        {
            into[i] = _samples[(int)((_delivered + i) % _samples.Length)];
        }
        _delivered += Math.Max(0, count);
        return Math.Max(0, count);
    }

    public void Dispose()
    {
    }
}
