namespace VrArcade.Net.Client;

public enum ClientState
{
    Disconnected,
    Connecting,

    /// <summary>The transport is up; the server's welcome is pending.</summary>
    Connected,

    /// <summary>On the master role: ready for the lobby and matchmaking.</summary>
    OnMaster,
    JoiningRoom,
    InRoom,
    LeavingRoom,
    Disconnecting,
}
