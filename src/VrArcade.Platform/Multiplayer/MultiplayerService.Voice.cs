using VrArcade.Net.Client;
using VrArcade.Platform.Voice;

namespace VrArcade.Platform.Multiplayer;

public sealed partial class MultiplayerService
{
    /// <summary>Voice frames dropped on arrival because their sender does not own the view they name.</summary>
    public long VoiceFramesRefused { get; private set; }

    /// <summary>Sends a voice frame of a view this client owns to the room's other members; false when not sent.</summary>
    internal bool SendVoiceFrame(NetworkView view, ReadOnlySpan<byte> frame) =>
        InRoom && view.ViewId != 0 && IsMine(view) && _client.SendVoiceFrame(view.ViewId, frame);

    void IRoomClientListener.OnVoiceFrame(int viewId, RoomPlayer sender, ReadOnlySpan<byte> frame)
    {
        if (!_views.TryGetValue(viewId, out var view) || !view.IsAlive || view.GetComponent<VoiceView>() is not { } voice)
        {
            return;
        }
        // The server checks the owner too; a view that just changed hands must not play the old owner's voice.
        if (OwnerActorOf(view) != sender.ActorNumber)
        {
            VoiceFramesRefused++;
            return;
        }
        voice.Receive(frame);
    }
}
