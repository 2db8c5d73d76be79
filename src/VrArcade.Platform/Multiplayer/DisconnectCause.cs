namespace VrArcade.Platform.Multiplayer;

public enum DisconnectCause
{
    /// <summary>This client asked to disconnect.</summary>
    ClientDisconnect,

    /// <summary>The server could not be reached.</summary>
    ConnectionFailed,

    /// <summary>Nothing was heard from the server within the disconnect timeout.</summary>
    Timeout,

    /// <summary>The server closed the connection without giving a reason.</summary>
    ServerClosed,
    ServerShutdown,
    UnknownApplication,
    ApplicationVersionMismatch,
    ProtocolVersionMismatch,
    ServerFull,
    BadHandshake,
    NetworkError,
}
