namespace VrArcade.Platform.Voice;

/// <summary>Where the voice client stands; it follows the multiplayer client into and out of its room.</summary>
public enum VoiceClientState
{
    Disconnected,
    Connecting,

    /// <summary>On the service, in no room: nobody to talk to.</summary>
    Connected,
    Joining,

    /// <summary>In the room's voice: frames go out and come in.</summary>
    Joined,
    Leaving,
    Disconnecting,
}
