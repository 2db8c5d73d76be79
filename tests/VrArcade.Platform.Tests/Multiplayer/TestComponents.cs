/*
 * Components that the multiplayer tests place in scenes and templates to make network effects
 * visible. Journal turns callbacks into text lines, Avatar records the remote calls that reached
 * it, and PoseSync counts the stream updates it read in full. The other two act at a chosen
 * moment: one switches scene inside the left-room callback, the other renames its object at its
 * first frame. The tests compare the recorded strings literally, so a change of wording here
 * breaks them.
 */
using System.Numerics;
using VrArcade.Engine.Scene;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Platform.Tests.Multiplayer;

/// <summary>Writes every callback it gets as "scene: event" into the journal of its host.</summary>
public sealed class Journal : MultiplayerCallbackReceiver, IViewOwnershipCallbacks
{
    /// <summary>
    /// NetworkedHosts replaces this with one list per host, so the record carries on when a scene
    /// change creates a new Journal.
    /// </summary>
    public List<string> Lines { get; set; } = [];

    /// <summary>
    /// When false, a request is only noted and ownership stays where it is.
    /// </summary>
    public bool GrantRequests { get; set; } = true;

    /// <summary>
    /// The scene name is read when the callback runs, which lets tests tell which scene heard an
    /// event.
    /// </summary>
    private void Add(string line) => Lines.Add($"{Host.ActiveScene.Name}: {line}");

    public override void OnConnected() => Add("connected");

    public override void OnConnectedToMaster() => Add("master");

    public override void OnDisconnected(DisconnectCause cause) => Add($"disconnected {cause}");

    public override void OnJoinedLobby() => Add("lobby");

    public override void OnRoomListUpdate(IReadOnlyList<RoomEntry> roomList) => Add($"rooms {roomList.Count}");

    public override void OnCreatedRoom() => Add("created");

    /// <summary>
    /// Needs CurrentRoom to be set before the callback is raised; otherwise this throws.
    /// </summary>
    public override void OnJoinedRoom() => Add($"joined {Multiplayer!.CurrentRoom!.Name}");

    public override void OnJoinRandomFailed(short returnCode, string message) => Add($"random failed {message}");

    public override void OnLeftRoom() => Add("left");

    public override void OnPlayerEnteredRoom(NetworkPlayer newPlayer) => Add($"entered {newPlayer.NickName}");

    public override void OnPlayerLeftRoom(NetworkPlayer otherPlayer) => Add($"player left {otherPlayer.NickName}");

    public override void OnRoomPropertiesUpdate(PropertyTable propertiesThatChanged)
    {
        foreach (var (key, value) in propertiesThatChanged)
        {
            Add($"room property {key}={value}");
        }
    }

    /// <summary>
    /// The request is noted before the transfer starts, so its line comes ahead of any line the
    /// transfer causes.
    /// </summary>
    public void OnOwnershipRequested(NetworkView targetView, NetworkPlayer requestingPlayer)
    {
        Add($"ownership requested {targetView.ViewId} by {requestingPlayer.NickName}");
        if (GrantRequests)
        {
            targetView.TransferOwnership(requestingPlayer);
        }
    }

    public void OnOwnershipTransferred(NetworkView targetView, NetworkPlayer? previousOwner) =>
        Add($"ownership transferred {targetView.ViewId} from {previousOwner?.NickName}");

    public void OnOwnershipTransferFailed(NetworkView targetView, NetworkPlayer? senderOfFailedRequest) =>
        Add($"ownership failed {targetView.ViewId}");
}

/// <summary>Stands for a player object's component with remote-callable methods.</summary>
public sealed class Avatar : Component
{
    public List<string> Calls { get; } = [];

    [RemoteCallable]
    public void InitializeSelectedAvatarModel(int avatarSelectionNumber) => Calls.Add($"avatar {avatarSelectionNumber}");

    [RemoteCallable]
    public void StartNetworkGrabbing() => Calls.Add("grab");

    /// <summary>
    /// Expects a nested table under "hat": { hat: { size: 3 } } gives "dress 3", and an inner value
    /// of another type fails the cast.
    /// </summary>
    [RemoteCallable]
    public void Dress(PropertyTable outfit) => Calls.Add($"dress {((PropertyTable)outfit["hat"]!)["size"]}");

    /// <summary>
    /// Has no RemoteCallable attribute, so "secret" in Calls would reveal that the service ran a
    /// method not offered to it.
    /// </summary>
    public void NotForTheNetwork() => Calls.Add("secret");
}

/// <summary>Streams its object's position and rotation, or reads them in the wrong order when told to.</summary>
public sealed class PoseSync : Component, IStreamCallback
{
    public int UpdatesRead { get; private set; }

    public double LastSentTime { get; private set; }

    public bool ReadInWrongOrder { get; set; }

    public int ValuesReadBeforeError { get; private set; }

    /// <summary>
    /// Reader and writer must agree on the order: position, rotation, then the int 7. A value added
    /// on one side needs its match on the other.
    /// </summary>
    public void OnSerializeNetworkView(NetworkStream stream, StreamInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(Transform.Position);
            stream.Write(Transform.Rotation);
            stream.Write(7);
            return;
        }
        ValuesReadBeforeError = 0;
        if (ReadInWrongOrder)
        {
            // The update starts with a Vector3, so this read fails before the increment and the
            // counter stays at 0.
            Transform.Rotation = stream.ReadQuaternion();
            ValuesReadBeforeError++;
        }
        var position = stream.ReadVector3();
        ValuesReadBeforeError++;
        var rotation = stream.ReadQuaternion();
        // Reading 7 confirms that the values after the pose are still in step.
        Assert.Equal(7, stream.ReadInt());
        // The pose is applied only after all three values are read, so a broken update leaves the
        // object where it was and is not counted.
        Transform.SetPositionAndRotation(position, rotation);
        LastSentTime = info.SentServerTime;
        UpdatesRead++;
    }
}

/// <summary>Opens a scene with the host's immediate switch when the room is reported left, as a login way out does.</summary>
public sealed class SwitchSceneOnLeftRoom : MultiplayerCallbackReceiver
{
    public string Scene { get; set; } = "";

    /// <summary>
    /// Replaces the scene, this component's own included, while the callback is still running.
    /// </summary>
    public override void OnLeftRoom() => Host.LoadScene(Scene);
}

/// <summary>Renames its object after its view's owner before the first frame, as name tags do.</summary>
public sealed class RenameAfterOwner : Component
{
    /// <summary>
    /// The owner must be known by the first frame. Afterwards the object can no longer be found
    /// under its template name.
    /// </summary>
    protected override void OnFirstFrame() => SceneObject.Name = $"ActorNumber {GetComponent<NetworkView>()!.OwnerActorNumber}";
}
