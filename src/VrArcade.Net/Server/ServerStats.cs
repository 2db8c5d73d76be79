namespace VrArcade.Net.Server;

/// <summary>Counters of a running server, read on the thread that polls it.</summary>
public readonly record struct ServerStats(int ConnectedClients, int Rooms, double MessagesInPerSecond, double MessagesOutPerSecond, double CpuPercent, long MessagesIn, long MessagesOut, long MessagesDropped);
