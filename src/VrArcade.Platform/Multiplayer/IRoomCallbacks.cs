namespace VrArcade.Platform.Multiplayer;

/// <summary>What happens inside the room this client is in.</summary>
public interface IRoomCallbacks
{
    void OnPlayerEnteredRoom(NetworkPlayer newPlayer);

    void OnPlayerLeftRoom(NetworkPlayer otherPlayer);

    void OnMasterClientSwitched(NetworkPlayer newMasterClient);

    void OnRoomPropertiesUpdate(PropertyTable propertiesThatChanged);

    void OnPlayerPropertiesUpdate(NetworkPlayer targetPlayer, PropertyTable changedProperties);
}
