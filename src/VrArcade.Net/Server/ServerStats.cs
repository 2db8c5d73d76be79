namespace VrArcade.Net.Server;

/// <summary>
/// Figures of a running server, refreshed once a second. Allocation is counted for the whole process and for
/// the thread that handles messages (the transport's threads allocate on their own). <see cref="OwnershipRefusals"/>
/// counts transfers, requests, stream updates, voice frames and remote calls refused because the view's mode or
/// owner forbids them. <see cref="VoiceFramesRefused"/> counts voice frames refused for any reason: outside a room,
/// for a view the sender does not own, too large, or past the sender's voice rate. <see cref="DatagramsOutPerSecond"/>
/// counts the datagrams the sockets sent (one send call each; several messages merge into one datagram).
/// </summary>
public readonly record struct ServerStats(
    int ConnectedClients,
    int Rooms,
    double MessagesInPerSecond,
    double MessagesOutPerSecond,
    double CpuPercent,
    long MessagesIn,
    long MessagesOut,
    long MessagesDropped,
    double AllocatedBytesPerSecond,
    double LoopAllocatedBytesPerSecond,
    long OwnershipRefusals = 0,
    long VoiceFramesRefused = 0,
    double DatagramsOutPerSecond = 0);
