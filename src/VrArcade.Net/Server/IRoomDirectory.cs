namespace VrArcade.Net.Server;

/// <summary>
/// The room directory several room servers share: their registrations, the rooms each holds, and room names
/// claimed across all of them. The server loop calls it; writes and reads of the shared store run beside the loop,
/// and the loop never waits for the store.
/// </summary>
public interface IRoomDirectory : IDisposable
{
    /// <summary>This node's identity in the directory.</summary>
    string NodeId { get; }

    /// <summary>Starts registering this node (its address and its consecutive ports for hand-overs) and renewing what it holds.</summary>
    void Start(string publicAddress, int port, int portCount);

    /// <summary>What this node reports as its load (its players); the least-loaded node gets new rooms.</summary>
    void SetLoad(int load);

    /// <summary>
    /// Claims a room name for <paramref name="nodeId"/> across every node (or renews its claim), answered within a
    /// bounded time; <see cref="NameClaim.Unavailable"/> at once while the store is known to be away.
    /// </summary>
    Task<NameClaim> ClaimNameAsync(string name, string nodeId);

    /// <summary>Lists or updates a room this node holds; its name stays claimed while it is listed.</summary>
    void Publish(DirectoryRoom room);

    /// <summary>Takes a room of this node out of the directory and frees its name.</summary>
    void Remove(string name);

    /// <summary>The other nodes' rooms and the live nodes, as last read; a new snapshot is a new object.</summary>
    DirectorySnapshot Snapshot { get; }

    /// <summary>Stops renewing and takes this node and its rooms out at once (a clean stop).</summary>
    void Leave();
}

/// <summary>A live node: where clients reach it (on any of <paramref name="PortCount"/> ports from <paramref name="Port"/>) and its load.</summary>
public sealed record DirectoryNode(string NodeId, string Address, int Port, int Load, int PortCount = 1);

public sealed record DirectorySnapshot(IReadOnlyDictionary<string, DirectoryRoom> Rooms, IReadOnlyList<DirectoryNode> Nodes)
{
    public static readonly DirectorySnapshot Empty = new(new Dictionary<string, DirectoryRoom>(), []);
}
