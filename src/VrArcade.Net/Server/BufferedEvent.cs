namespace VrArcade.Net.Server;

/// <summary>A message kept for later joiners, replayed in the order it was received.</summary>
internal sealed class BufferedEvent(int senderActor, int viewId, byte[] message)
{
    public int SenderActor { get; } = senderActor;

    public int ViewId { get; } = viewId;

    public byte[] Message { get; } = message;
}
