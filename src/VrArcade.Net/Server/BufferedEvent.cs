namespace VrArcade.Net.Server;

/// <summary>A message kept for later joiners, replayed in the order it was received (by <see cref="Sequence"/>).</summary>
internal sealed class BufferedEvent(int senderActor, int viewId, string? method, long sequence, byte[] message)
{
    public int SenderActor { get; } = senderActor;

    public int ViewId { get; } = viewId;

    /// <summary>The remote call's method; null for an object's creation.</summary>
    public string? Method { get; } = method;

    public long Sequence { get; } = sequence;

    /// <summary>The message as every joiner gets it: one copy, shared.</summary>
    public byte[] Message { get; } = message;
}
