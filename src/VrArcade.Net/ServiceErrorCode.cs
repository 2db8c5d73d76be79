namespace VrArcade.Net;

/// <summary>Codes the server gives with a refused request (join failures, errors).</summary>
public enum ServiceErrorCode : short
{
    NoMatchFound = 1,
    RoomExists = 2,
    RoomFull = 3,
    RoomClosed = 4,
    RoomNotFound = 5,
    TooManyRooms = 6,
    NotAllowed = 7,
    BadRequest = 8,
    BufferFull = 9,

    /// <summary>The room directory the servers share does not answer; asking again shortly may succeed.</summary>
    DirectoryUnavailable = 10,
}
