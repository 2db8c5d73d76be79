using System.Globalization;
using VrArcade.Engine.Hosting;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Game.Online;

/// <summary>
/// The world scene's manager: logs arrivals, and on the way home leaves the room, then ends the connection,
/// then opens the disconnection scene. Any other disconnection takes the same last step.
/// </summary>
public sealed class VirtualWorldManager : MultiplayerCallbackReceiver
{
    /// <summary>The scene every disconnection ends in, opened by name.</summary>
    public const string DisconnectionScene = "0";

    /// <summary>The world manager registered in the host that runs now.</summary>
    public static VirtualWorldManager? Instance
    {
        get => SingleInstance<VirtualWorldManager>.Current;
        set => SingleInstance<VirtualWorldManager>.Current = value;
    }

    protected override void OnCreated()
    {
        // A manager of a scene since replaced is dead and gives way to this one.
        if (Instance is not null && Instance.IsAlive && Instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    public void LeaveRoomAndLoadHomeScene() => Multiplayer?.LeaveRoom();

    public override void OnPlayerEnteredRoom(NetworkPlayer newPlayer) =>
        Log.Info(newPlayer.NickName + " joined to: Player count: " + Multiplayer!.CurrentRoom!.PlayerCount.ToString(CultureInfo.InvariantCulture));

    public override void OnLeftRoom() => Multiplayer!.Disconnect();

    public override void OnDisconnected(DisconnectCause cause) => Multiplayer!.LoadLevel(DisconnectionScene);
}
