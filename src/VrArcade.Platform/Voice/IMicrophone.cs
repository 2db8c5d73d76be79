namespace VrArcade.Platform.Voice;

/// <summary>
/// Where captured voice comes from: a device, a synthetic source, or none. Polled from the main
/// thread: each call hands over what was captured since the last one.
/// </summary>
public interface IMicrophone : IDisposable
{
    /// <summary>False when no microphone could be opened; the game goes on without one.</summary>
    bool IsAvailable { get; }

    /// <summary>A short word on what this source is ("default microphone", "none: ...").</summary>
    string Description { get; }

    /// <summary>Copies up to <paramref name="into"/>.Length captured samples (48 kHz mono) and returns how many.</summary>
    int Read(Span<short> into, double now);
}
