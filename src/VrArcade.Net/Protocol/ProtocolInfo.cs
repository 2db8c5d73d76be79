namespace VrArcade.Net.Protocol;

/// <summary>Version of the wire protocol and the fixed limits both ends share.</summary>
public static class ProtocolInfo
{
    /// <summary>Raised whenever a message layout changes; a client of another version is refused.</summary>
    public const int Version = 5;

    /// <summary>Channel for everything that must arrive complete and in order.</summary>
    public const byte ReliableChannel = 0;

    /// <summary>
    /// Serialization updates go unreliable: a late update is worthless, but order is judged per view by the receiver
    /// (a transport-sequenced channel would drop one view's update overtaken by another view's).
    /// </summary>
    public const byte StreamChannel = 1;

    /// <summary>Voice frames go unreliable too, each speaker's numbered; the receiver's jitter buffer puts them in order.</summary>
    public const byte VoiceChannel = 2;

    public const int ChannelCount = 3;

    /// <summary>Nicknames are kept as typed; this bound only stops abuse.</summary>
    public const int MaxNicknameLength = 1024;

    public const int MaxStringBytes = 4096;
    public const int MaxRoomNameLength = 128;
    public const int MaxTableEntries = 64;
    public const int MaxTableDepth = 4;
    public const int MaxByteArrayLength = 8192;
    public const int MaxArguments = 32;
    public const int MaxMethodNameLength = 128;
    public const int MaxTemplateNameLength = 256;
    public const int MaxLobbyKeys = 16;

    /// <summary>A room's or player's whole property table, as its keys and values take on the wire.</summary>
    public const int MaxPropertyTableBytes = 16 * 1024;

    /// <summary>What a room's lobby-listed properties may add to its entry in the room list.</summary>
    public const int MaxListedPropertyBytes = 2048;

    /// <summary>Largest message accepted on the reliable channel (fragmented by the transport).</summary>
    public const int MaxReliableMessageBytes = 32 * 1024;

    /// <summary>A stream update must fit in one datagram: unreliable sends are not fragmented.</summary>
    public const int MaxStreamMessageBytes = 1000;

    /// <summary>A voice frame must fit in one datagram with its header, as a stream update does.</summary>
    public const int MaxVoiceFrameBytes = 960;

    /// <summary>View ids of objects created by an actor are actor * ViewIdsPerActor + n; below ViewIdsPerActor they belong to the scene.</summary>
    public const int ViewIdsPerActor = 1000;

    /// <summary>Network views in one networked object: its root's and its children's.</summary>
    public const int MaxViewsPerObject = 64;
}
