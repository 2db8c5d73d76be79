namespace VrArcade.Platform.Multiplayer;

/// <summary>The room this client is in, as far as delivered callbacks have told it.</summary>
public sealed class RoomState
{
    private readonly MultiplayerService _service;
    private PropertyTable? _properties;

    internal RoomState(MultiplayerService service, Net.Client.RoomState room)
    {
        _service = service;
        Room = room;
    }

    internal Net.Client.RoomState Room { get; }

    public string Name => Room.Name;

    public int MaxPlayers => Room.MaxPlayers;

    public bool IsOpen => Room.IsOpen;

    public bool IsVisible => Room.IsVisible;

    public int PlayerCount => Room.PlayerCount;

    /// <summary>The room's properties; they change when the server confirms a change, for every member alike.</summary>
    public PropertyTable CustomProperties => _properties ??= NetValues.FromNet(Room.CustomProperties);

    public IReadOnlyList<string> PropertiesListedInLobby => Room.PropertiesListedInLobby;

    public int MasterActor => Room.MasterActor;

    public NetworkPlayer? MasterClient => _service.PlayerFor(Room.MasterActor);

    /// <summary>The player of that actor number in this room, or null.</summary>
    public NetworkPlayer? GetPlayer(int actorNumber) => _service.PlayerFor(actorNumber);

    internal void MergeProperties(Net.PropertyTable changes)
    {
        if (_properties is not null)
        {
            _properties.Merge(NetValues.FromNet(changes));
        }
    }
}
