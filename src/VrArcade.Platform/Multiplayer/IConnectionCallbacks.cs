namespace VrArcade.Platform.Multiplayer;

/// <summary>Connection events; delivered on the main thread while the target is registered.</summary>
public interface IConnectionCallbacks
{
    /// <summary>The client has reached the service.</summary>
    void OnConnected();

    /// <summary>The client is on the master server: ready for the lobby and matchmaking.</summary>
    void OnConnectedToMaster();

    void OnDisconnected(DisconnectCause cause);
}
