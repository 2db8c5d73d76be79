namespace VrArcade.Platform.Multiplayer;

/// <summary>One room of a room list update; a removed entry says the room is gone or no longer listed.</summary>
public sealed record RoomEntry(string Name, bool RemovedFromList, int PlayerCount, int MaxPlayers, bool IsOpen, PropertyTable CustomProperties);
