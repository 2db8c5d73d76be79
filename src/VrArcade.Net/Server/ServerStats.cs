namespace VrArcade.Net.Server;

/// <summary>
/// Figures of a running server, refreshed once a second. Allocation is counted for the whole process and for
/// the thread that handles messages (the transport's threads allocate on their own).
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
    double LoopAllocatedBytesPerSecond);
