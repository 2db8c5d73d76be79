namespace VrArcade.Platform.Multiplayer;

public interface IMatchmakingCallbacks
{
    /// <summary>The room this client asked for was created; <see cref="OnJoinedRoom"/> follows.</summary>
    void OnCreatedRoom();

    void OnCreateRoomFailed(short returnCode, string message);

    void OnJoinedRoom();

    void OnJoinRoomFailed(short returnCode, string message);

    void OnJoinRandomFailed(short returnCode, string message);

    void OnLeftRoom();
}
