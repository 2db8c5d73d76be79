using LiteNetLib;
using VrArcade.Net.Protocol;

namespace VrArcade.Net.Server;

/// <summary>Server-side record of one connection; its identity is the connection, never what a message claims.</summary>
internal sealed class ClientSession(NetPeer peer, int number)
{
    public NetPeer Peer { get; } = peer;

    /// <summary>Counts connections since the server started; only for the log.</summary>
    public int Number { get; } = number;

    public string Nickname { get; set; } = "";

    /// <summary>Accepted by the transport, nothing heard yet: does not count against the player limit.</summary>
    public bool Pending { get; set; } = true;

    public long ConnectedTicks { get; init; }

    /// <summary>Being disconnected by the server; what it still sends is ignored.</summary>
    public bool Closing { get; set; }

    public bool InLobby { get; set; }

    public Room? Room { get; set; }

    public int ActorNumber { get; set; }

    /// <summary>Joined, and still being sent the room's buffer: the sequence of the last buffered event it was sent.</summary>
    public long BufferCursor { get; set; }

    public bool CatchingUp { get; set; }

    public PropertyTable Properties { get; set; } = new();

    public long RateWindowStart { get; set; }

    public int RateWindowCount { get; set; }

    /// <summary>Voice frames the client may still send: a bucket refilled continuously at the voice rate; full at first (the first frame caps it at the server's limit).</summary>
    public double VoiceTokens { get; set; } = double.PositiveInfinity;

    public long VoiceRefilledTicks { get; set; }

    public long LastWarningTicks { get; set; }

    public int SuppressedWarnings { get; set; }

    /// <summary>Stream updates relayed to this client in the current pass; made on its first.</summary>
    public OutgoingBatch? Batch { get; set; }

    /// <summary>Listed among the clients with a batch to hand to the transport.</summary>
    public bool BatchListed { get; set; }

    public string Describe() => Room is null
        ? $"client {Number} ({Peer})"
        : $"client {Number} (actor {ActorNumber} in {Room.Name})";
}
