namespace VrArcade.Platform.Voice;

/// <summary>No microphone: nothing is ever captured, and the description says why.</summary>
public sealed class NoMicrophone(string reason) : IMicrophone
{
    public bool IsAvailable => false;

    public string Description { get; } = "none: " + reason;

    public int Read(Span<short> into, double now) => 0;

    public void Dispose()
    {
    }
}
