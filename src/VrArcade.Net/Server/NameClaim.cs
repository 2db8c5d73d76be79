namespace VrArcade.Net.Server;

/// <summary>How a claim of a room name in the shared directory went.</summary>
public enum NameClaim
{
    /// <summary>The name is the claiming node's now (or was already).</summary>
    Claimed,

    /// <summary>Another node holds it.</summary>
    Taken,

    /// <summary>The directory does not answer; nothing is known about the name.</summary>
    Unavailable,
}
