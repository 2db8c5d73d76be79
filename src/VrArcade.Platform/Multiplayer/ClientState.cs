namespace VrArcade.Platform.Multiplayer;

/// <summary>Where the connection to the service stands.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,

    /// <summary>The transport is up; the server's welcome is pending.</summary>
    Connected,

    /// <summary>On the master server: ready for the lobby and matchmaking.</summary>
    OnMaster,
    JoiningRoom,
    InRoom,
    LeavingRoom,
    Disconnecting,
}
