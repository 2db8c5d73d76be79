namespace VrArcade.Net.Protocol;

/// <summary>Why the server refused or ended a connection; the first byte of the data sent with the refusal.</summary>
public enum RefuseReason : byte
{
    BadHandshake = 1,
    UnknownApplication = 2,
    ApplicationVersionMismatch = 3,
    ProtocolVersionMismatch = 4,
    ServerFull = 5,
    ServerShutdown = 6,

    /// <summary>The client sent far more than the server's limits allow and was disconnected.</summary>
    OverLimit = 7,
}
