namespace VrArcade.Net.Client;

public sealed class RoomOptions
{
    /// <summary>0 takes the server's limit.</summary>
    public byte MaxPlayers { get; init; }

    public bool IsVisible { get; init; } = true;

    public bool IsOpen { get; init; } = true;

    public PropertyTable CustomRoomProperties { get; init; } = new();

    /// <summary>Keys of room properties shown in room list entries and matched by random joins.</summary>
    public IReadOnlyList<string> CustomRoomPropertiesForLobby { get; init; } = [];
}
