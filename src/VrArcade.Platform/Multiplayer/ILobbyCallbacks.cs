namespace VrArcade.Platform.Multiplayer;

public interface ILobbyCallbacks
{
    void OnJoinedLobby();

    void OnLeftLobby();

    /// <summary>Rooms that appeared, changed or went (<see cref="RoomEntry.RemovedFromList"/>) since the last update; the first update lists all.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomEntry> roomList);
}
