using VrArcade.Net.Client;

namespace VrArcade.Platform.Multiplayer;

/// <summary>
/// A participant as the game sees it. The local player is one object for the whole run; a remote player is
/// one object for as long as this client shares a room with it, so players can be compared by reference.
/// </summary>
public sealed class NetworkPlayer
{
    private readonly MultiplayerService _service;
    private PropertyTable? _properties;

    internal NetworkPlayer(MultiplayerService service, RoomPlayer player)
    {
        _service = service;
        Player = player;
    }

    internal RoomPlayer Player { get; set; }

    public int ActorNumber => Player.ActorNumber;

    public string NickName => Player.Nickname;

    public bool IsLocal => Player.IsLocal;

    public bool IsMasterClient => _service.CurrentRoom is { } room && room.MasterActor == ActorNumber && ActorNumber != 0;

    /// <summary>The player's custom properties; for the local player, the ones kept across rooms.</summary>
    public PropertyTable CustomProperties => _properties ??= NetValues.FromNet(Player.CustomProperties);

    /// <summary>Sets properties of the local player (kept on this client, seen by the room). Only the local player's may be set.</summary>
    public bool SetCustomProperties(PropertyTable changes)
    {
        if (!IsLocal)
        {
            _service.Log.Error($"Custom properties of player {ActorNumber} cannot be set by this client.");
            return false;
        }
        if (!_service.Client.SetLocalPlayerProperties(NetValues.ToNet(changes)))
        {
            return false;
        }
        _properties?.Merge(changes);
        return true;
    }

    public override string ToString() => $"#{ActorNumber} {NickName}";

    /// <summary>The connection has merged <paramref name="changes"/> into the player's table already.</summary>
    internal void MergeProperties(Net.PropertyTable changes) => _properties?.Merge(NetValues.FromNet(changes));
}
