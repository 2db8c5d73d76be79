namespace VrArcade.Platform.Multiplayer;

/// <summary>How a room is made: its size, whether it is open and listed, and its properties.</summary>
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
