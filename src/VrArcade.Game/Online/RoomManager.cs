/*
 * Finds or makes a room for the map the player picks. The first frame gets the client into the
 * lobby, directly or by connecting first. An enter button then calls Enter, which remembers the
 * map and asks for a random room with it. If that fails, CreateAndJoinRoom makes one, drawing a
 * number again after each refusal until the attempts run out. OnJoinedRoom, in the same class,
 * then opens the world.
 */
using System.Globalization;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Game.Online;

/// <summary>
/// The home scene's matchmaking: keeps the client in the lobby, joins a random room of the chosen map or makes
/// one, opens the map's world on joining and writes the occupancy board from the room list.
/// </summary>
public sealed partial class RoomManager : MultiplayerCallbackReceiver
{
    /// <summary>Names are drawn from 10000 per map; a taken one is drawn again this many times in all.</summary>
    private const int CreateAttempts = 10;

    /// <summary>
    /// The map last chosen through Enter, null until then. It is kept after the join request
    /// because CreateAndJoinRoom needs it if no room is found.
    /// </summary>
    private string? mapType;
    private int createAttemptsLeft;

    protected override void OnFirstFrame()
    {
        MultiplayerService? service = Multiplayer;
        if (service is null)
        {
            return;
        }
        // The ReturnHome components turn this off when leaving a room, so it is turned on again
        // when the home scene starts.
        service.AutomaticallySyncScene = true;
        // A client that is already connected can enter the lobby now. Otherwise connecting comes
        // first, and OnConnectedToMaster makes the JoinLobby call.
        if (service.IsConnectedAndReady)
        {
            service.JoinLobby();
        }
        else
        {
            service.ConnectUsingSettings();
        }
    }

    public override void OnConnectedToMaster()
    {
        Log.Info("Connected to servers again.");
        Multiplayer!.JoinLobby();
    }

    public override void OnJoinedLobby() => Log.Info("Joined the Lobby.");

    public void OnEnterButtonClicked_Box() => Enter(MultiplayerVRConstants.MAP_TYPE_VALUE_BOX);

    public void OnEnterButtonClicked_Espadas() => Enter(MultiplayerVRConstants.MAP_TYPE_VALUE_ESPADAS);

    public void OnEnterButtonClicked_Muros() => Enter(MultiplayerVRConstants.MAP_TYPE_VALUE_MUROS);

    public void OnEnterButtonClicked_Mixto() => Enter(MultiplayerVRConstants.MAP_TYPE_VALUE_MIXTO);

    public void OnEnterButtonClicked_BoxN() => Enter(MultiplayerVRConstants.MAP_TYPE_VALUE_BOXN);

    public void OnEnterButtonClicked_BoxN2() => Enter(MultiplayerVRConstants.MAP_TYPE_VALUE_BOXN2);

    public void OnEnterButtonClicked_BoxN3() => Enter(MultiplayerVRConstants.MAP_TYPE_VALUE_BOXN3);

    public void OnEnterButtonClicked_BoxN4() => Enter(MultiplayerVRConstants.MAP_TYPE_VALUE_BOXN4);

    public void OnEnterButtonClicked_EspadasN() => Enter(MultiplayerVRConstants.MAP_TYPE_VALUE_ESPADASN);

    public void OnEnterButtonClicked_EspadasN2() => Enter(MultiplayerVRConstants.MAP_TYPE_VALUE_ESPADASN2);

    public void OnEnterButtonClicked_EspadasN3() => Enter(MultiplayerVRConstants.MAP_TYPE_VALUE_ESPADASN3);

    public void OnEnterButtonClicked_EspadasN4() => Enter(MultiplayerVRConstants.MAP_TYPE_VALUE_ESPADASN4);

    public void OnEnterButtonClicked_MurosN() => Enter(MultiplayerVRConstants.MAP_TYPE_VALUE_MUROSN);

    public void OnEnterButtonClicked_MurosN2() => Enter(MultiplayerVRConstants.MAP_TYPE_VALUE_MUROSN2);

    public void OnEnterButtonClicked_MurosN3() => Enter(MultiplayerVRConstants.MAP_TYPE_VALUE_MUROSN3);

    public void OnEnterButtonClicked_MurosN4() => Enter(MultiplayerVRConstants.MAP_TYPE_VALUE_MUROSN4);

    public void OnEnterButtonClicked_MixtoN() => Enter(MultiplayerVRConstants.MAP_TYPE_VALUE_MIXTON);

    public void OnEnterButtonClicked_MixtoN2() => Enter(MultiplayerVRConstants.MAP_TYPE_VALUE_MIXTON2);

    public void OnEnterButtonClicked_MixtoN3() => Enter(MultiplayerVRConstants.MAP_TYPE_VALUE_MIXTON3);

    public void OnEnterButtonClicked_MixtoN4() => Enter(MultiplayerVRConstants.MAP_TYPE_VALUE_MIXTON4);

    public void JoinRandomRoom() => Multiplayer?.JoinRandomRoom();

    public override void OnJoinRandomFailed(short returnCode, string message)
    {
        Log.Info(message);
        // Refilled before the first create, so each failed join has the full 10 attempts whatever
        // an earlier one used up.
        createAttemptsLeft = CreateAttempts;
        CreateAndJoinRoom();
    }

    public override void OnCreateRoomFailed(short returnCode, string message)
    {
        Log.Info(message);
        // Most likely another room drew the same number: draw again rather than leave the player waiting.
        if (createAttemptsLeft > 0)
        {
            // The count was lowered before the request that failed, so the first failure sees 9
            // and draws again, while the tenth sees 0 and stops.
            CreateAndJoinRoom();
        }
    }

    public override void OnCreatedRoom() => Log.Info("A room is created with the name: " + Multiplayer!.CurrentRoom!.Name);

    public override void OnPlayerEnteredRoom(NetworkPlayer newPlayer) =>
        Log.Info(newPlayer.NickName + "joined to:Player count: " + Multiplayer!.CurrentRoom!.PlayerCount.ToString(CultureInfo.InvariantCulture));

    private void Enter(string map)
    {
        mapType = map;
        // Limits the random join to rooms whose map property equals the chosen type, for example
        // boxN2.
        var expectedCustomRoomProperties = new PropertyTable { [MultiplayerVRConstants.MAP_TYPE_KEY] = mapType };
        Multiplayer?.JoinRandomRoom(expectedCustomRoomProperties, 0);
    }

    private void CreateAndJoinRoom()
    {
        createAttemptsLeft--;
        // The upper bound is left out, so numbers run from 0 to 9999. They are not padded: mixtoN
        // with 42 gives Room_mixtoN42.
        int randomRoomNumber = Host.Random.Range(0, 10000);
        string roomName = "Room_" + mapType + randomRoomNumber.ToString(CultureInfo.InvariantCulture);
        // The map goes in as a room property, which OnJoinedRoom reads, and its key is listed for
        // the lobby. Enter filters by the same key, so these must change together.
        var roomOptions = new RoomOptions
        {
            MaxPlayers = 20,
            CustomRoomPropertiesForLobby = [MultiplayerVRConstants.MAP_TYPE_KEY],
            CustomRoomProperties = new PropertyTable { [MultiplayerVRConstants.MAP_TYPE_KEY] = mapType },
        };
        Multiplayer!.CreateRoom(roomName, roomOptions);
    }
}
