namespace VrArcade.Net.Protocol;

/// <summary>First byte of every message.</summary>
public enum MessageKind : byte
{
    // Client to server.
    Ping = 1,
    SetNickname = 2,
    JoinLobby = 3,
    LeaveLobby = 4,
    CreateRoom = 5,
    JoinRandomRoom = 6,
    JoinRoom = 7,
    LeaveRoom = 8,
    SetRoomProperties = 9,
    SetPlayerProperties = 10,
    Instantiate = 11,
    RemoteCall = 12,
    RequestOwnership = 13,
    TransferOwnership = 14,
    /// <summary>A serialization update; the server relays the very same bytes to the other members.</summary>
    Stream = 15,
    LoadLevel = 16,
    StatsRequest = 17,
    /// <summary>A voice frame, on the voice channel.</summary>
    VoiceFrame = 18,
    /// <summary>The master client tells the ownership modes of the scene's views.</summary>
    DeclareSceneViews = 19,
    /// <summary>A serialization update packed as a key; relayed as it came.</summary>
    StreamKey = 20,
    /// <summary>A serialization update as a delta against a key; relayed as it came.</summary>
    StreamDelta = 21,
    /// <summary>A client handed over to this node: the ticket the node that sent it here gave it.</summary>
    RedeemTicket = 22,

    // Server to client.
    Welcome = 64,
    Pong = 65,
    Error = 66,
    JoinedLobby = 67,
    LeftLobby = 68,
    RoomList = 69,
    JoinedRoom = 70,
    JoinFailed = 71,
    LeftRoom = 72,
    PlayerEntered = 73,
    PlayerLeft = 74,
    RoomPropertiesChanged = 76,
    PlayerPropertiesChanged = 77,
    ObjectCreated = 78,
    ObjectRemoved = 79,
    RemoteCallEvent = 80,
    OwnershipRequest = 81,
    OwnershipChanged = 82,
    OwnershipTransferFailed = 83,
    LevelChanged = 85,
    Stats = 86,
    VoiceFrameEvent = 87,
    /// <summary>The room the client asked for lives on another node: go there with this ticket.</summary>
    HandOver = 88,
    /// <summary>
    /// Stream updates relayed to one client in one pass of the server, on the stream channel: each with its size
    /// before it (two bytes, little-endian); the client takes them one by one, as if each had come alone.
    /// </summary>
    StreamBatch = 89,

    // Made by the client itself so that transport events queue with the messages.
    LocalConnected = 120,
    LocalDisconnected = 121,
}
