namespace VrArcade.Platform.Voice;

/// <summary>
/// Opens on frames louder than a threshold and stays open a little after the voice drops, so
/// words are not cut at their tails; closed, nothing is sent.
/// </summary>
public sealed class VoiceActivityGate
{
    private int _hangover;

    /// <summary>RMS level of 16-bit samples that opens the gate (about -40 dBFS by default).</summary>
    public float Threshold { get; set; } = 330f;

    /// <summary>Frames the gate stays open after the last loud one.</summary>
    public int HangoverFrames { get; set; } = 15;

    public bool IsOpen => _hangover > 0;

    /// <summary>Looks at one frame; true when it should be sent.</summary>
    public bool Admit(ReadOnlySpan<short> frame)
    {
        double sum = 0;
        foreach (short sample in frame)
        {
            sum += sample * (double)sample;
        }
        double rms = frame.Length == 0 ? 0 : Math.Sqrt(sum / frame.Length);
        if (rms >= Threshold)
        {
            _hangover = HangoverFrames;
            return true;
        }
        if (_hangover > 0)
        {
            _hangover--;
            return true;
        }
        return false;
    }
}
