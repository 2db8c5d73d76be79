namespace VrArcade.Net.Server;

/// <summary>Why the server dropped a client's message, for the operator's figures.</summary>
public enum DropCause : byte
{
    /// <summary>A request the rules refuse (outside a room, not allowed, over a room limit).</summary>
    Refused,
    RateLimit,
    Oversize,
    Malformed,
    WrongChannel,
    Ownership,

    /// <summary>The server failed on it or could not send an answer.</summary>
    Fault,

    /// <summary>A relayed update not sent: the receiver's batch was full, the transport far behind it.</summary>
    Backlog,
}
