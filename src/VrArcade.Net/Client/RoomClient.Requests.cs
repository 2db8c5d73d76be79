using System.Numerics;
using LiteNetLib;
using VrArcade.Net.Protocol;
using VrArcade.Net.Protocol.Messages;

namespace VrArcade.Net.Client;

public sealed partial class RoomClient
{
    public bool JoinLobby()
    {
        if (!RequireState(ClientState.OnMaster, "JoinLobby"))
        {
            return false;
        }
        return SendRequest(default(JoinLobbyMessage), "JoinLobby");
    }

    public bool LeaveLobby()
    {
        if (!RequireState(ClientState.OnMaster, "LeaveLobby"))
        {
            return false;
        }
        return SendRequest(default(LeaveLobbyMessage), "LeaveLobby");
    }

    /// <summary>Joins any open, visible, not full room whose lobby-listed properties equal <paramref name="expected"/> as whole values.</summary>
    public bool JoinRandomRoom(PropertyTable? expected = null, byte expectedMaxPlayers = 0)
    {
        if (!RequireState(ClientState.OnMaster, "JoinRandomRoom"))
        {
            return false;
        }
        if (!PropertiesFit("JoinRandomRoom", new PropertyTable(), LocalPlayer.CustomProperties, null, "the player's"))
        {
            return false;
        }
        return SendJoin(new JoinRandomRoomMessage(expected ?? new PropertyTable(), expectedMaxPlayers, LocalPlayer.CustomProperties), "JoinRandomRoom");
    }

    public bool CreateRoom(string name, RoomOptions options)
    {
        if (!RequireState(ClientState.OnMaster, "CreateRoom"))
        {
            return false;
        }
        if (!PropertiesFit("CreateRoom", new PropertyTable(), options.CustomRoomProperties, options.CustomRoomPropertiesForLobby, "the room's")
            || !PropertiesFit("CreateRoom", new PropertyTable(), LocalPlayer.CustomProperties, null, "the player's"))
        {
            return false;
        }
        return SendJoin(new CreateRoomMessage(name, options.MaxPlayers, options.IsOpen, options.IsVisible, options.CustomRoomProperties,
            [.. options.CustomRoomPropertiesForLobby], LocalPlayer.CustomProperties), "CreateRoom");
    }

    public bool JoinRoom(string name)
    {
        if (!RequireState(ClientState.OnMaster, "JoinRoom"))
        {
            return false;
        }
        if (!PropertiesFit("JoinRoom", new PropertyTable(), LocalPlayer.CustomProperties, null, "the player's"))
        {
            return false;
        }
        return SendJoin(new JoinRoomMessage(name, LocalPlayer.CustomProperties), "JoinRoom");
    }

    /// <summary>
    /// Leaves the room; <see cref="IRoomClientListener.OnLeftRoom"/> follows. Rooms keep no inactive players,
    /// so <paramref name="becomeInactive"/> only travels for the server's log.
    /// </summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (!RequireState(ClientState.InRoom, "LeaveRoom"))
        {
            return false;
        }
        if (!SendRequest(new LeaveRoomMessage(becomeInactive), "LeaveRoom"))
        {
            return false;
        }
        State = ClientState.LeavingRoom;
        return true;
    }

    /// <summary>Changes room properties for every member, this client included, when the server confirms.</summary>
    public bool SetRoomProperties(PropertyTable changes)
    {
        if (!RequireState(ClientState.InRoom, "SetRoomProperties"))
        {
            return false;
        }
        var room = CurrentRoom!;
        if (!PropertiesFit("SetRoomProperties", room.CustomProperties, changes, room.PropertiesListedInLobby, "the room's"))
        {
            return false;
        }
        return SendRequest(new SetRoomPropertiesMessage(changes), "SetRoomProperties");
    }

    /// <summary>
    /// Sets the local player's properties at once; in a room the others see them too. Changes the server would
    /// refuse (over a limit, or too many properties in all) are refused here, with the reason logged, and change nothing.
    /// </summary>
    public bool SetLocalPlayerProperties(PropertyTable changes)
    {
        if (!PropertiesFit("SetPlayerProperties", LocalPlayer.CustomProperties, changes, null, "the player's"))
        {
            return false;
        }
        // Checked in a room or not: the properties travel with every later join.
        if (!Compose(new SetPlayerPropertiesMessage(changes), "SetPlayerProperties"))
        {
            return false;
        }
        LocalPlayer.CustomProperties.Merge(changes);
        if (State == ClientState.InRoom)
        {
            SendReliable();
        }
        return true;
    }

    /// <summary>View ids of the local actor's own range, not used by any object of the room nor by each other.</summary>
    public int[] AllocateViewIds(int count)
    {
        var room = CurrentRoom ?? throw new InvalidOperationException("view ids exist only in a room");
        var ids = new int[count];
        var found = 0;
        for (var attempt = 1; attempt < ProtocolInfo.ViewIdsPerActor && found < count; attempt++)
        {
            var number = _nextViewNumber;
            _nextViewNumber = _nextViewNumber % (ProtocolInfo.ViewIdsPerActor - 1) + 1;
            var viewId = LocalPlayer.ActorNumber * ProtocolInfo.ViewIdsPerActor + number;
            if (!room.HasObjectView(viewId) && Array.IndexOf(ids, viewId, 0, found) < 0)
            {
                ids[found++] = viewId;
            }
        }
        return found == count ? ids : throw new InvalidOperationException("the view ids of this actor are used up");
    }

    /// <summary>
    /// Creates a networked object owned by this client with one view, whose owner is asked for it (more views with
    /// <see cref="Instantiate(string, Vector3, Quaternion, byte, object?[], ReadOnlySpan{OwnershipMode})"/>); the others
    /// get copies, later joiners too. Null when not in a room.
    /// </summary>
    public NetObjectInfo? Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group, object?[]? data) =>
        Instantiate(templateName, position, rotation, group, data, [OwnershipMode.Request]);

    /// <summary>Creates a networked object whose views, in the order of its template's tree, have these ownership modes.</summary>
    public NetObjectInfo? Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group, object?[]? data, ReadOnlySpan<OwnershipMode> viewModes)
    {
        if (!RequireState(ClientState.InRoom, "Instantiate"))
        {
            return null;
        }
        if (viewModes.Length is 0 or > ProtocolInfo.MaxViewsPerObject)
        {
            throw new ArgumentException($"a networked object has 1 to {ProtocolInfo.MaxViewsPerObject} views", nameof(viewModes));
        }
        var ids = AllocateViewIds(viewModes.Length);
        var views = new ViewSpec[ids.Length];
        for (var i = 0; i < views.Length; i++)
        {
            views[i] = new ViewSpec(ids[i], viewModes[i]);
        }
        var info = new NetObjectInfo(views, LocalPlayer.ActorNumber, templateName, position, rotation, group, data ?? []);
        _writer.Reset();
        try
        {
            InstantiateMessage.Write(_writer, views, templateName, position, rotation, group, info.InstantiationData);
        }
        catch (WireFormatException e)
        {
            Refused("Instantiate", e.Message);
            return null;
        }
        if (!Checked<InstantiateMessage>("Instantiate"))
        {
            return null;
        }
        CurrentRoom!.AddObject(info);
        SendReliable();
        return info;
    }

    /// <summary>The master client tells the server the ownership modes of its scene's views; the server takes no one else's.</summary>
    public bool DeclareSceneViews(ViewSpec[] views)
    {
        if (State != ClientState.InRoom || CurrentRoom?.MasterActor != LocalPlayer.ActorNumber)
        {
            return false;
        }
        return SendRequest(new DeclareSceneViewsMessage(views), "DeclareSceneViews");
    }

    /// <summary>Sends a call to the other members (buffered: kept for later joiners too). Running it locally is the caller's part.</summary>
    public bool SendRemoteCall(int viewId, string method, ReadOnlySpan<object?> arguments, bool buffered)
    {
        if (!RequireState(ClientState.InRoom, "RemoteCall"))
        {
            return false;
        }
        _writer.Reset();
        try
        {
            RemoteCallMessage.Write(_writer, viewId, method, buffered, arguments);
        }
        catch (WireFormatException e)
        {
            return Refused("RemoteCall", e.Message);
        }
        if (!Checked<RemoteCallMessage>("RemoteCall"))
        {
            return false;
        }
        SendReliable();
        return true;
    }

    /// <summary>Asks the view's owner to hand it over; the owner decides.</summary>
    public bool RequestOwnership(int viewId)
    {
        if (!RequireState(ClientState.InRoom, "RequestOwnership"))
        {
            return false;
        }
        return SendRequest(new RequestOwnershipMessage(viewId), "RequestOwnership");
    }

    /// <summary>Gives the view to another member; only the owner may, and the server checks it.</summary>
    public bool TransferOwnership(int viewId, int newOwnerActor)
    {
        if (!RequireState(ClientState.InRoom, "TransferOwnership"))
        {
            return false;
        }
        return SendRequest(new TransferOwnershipMessage(viewId, newOwnerActor), "TransferOwnership");
    }

    /// <summary>Publishes a level (scene name or catalogue index) to the room; only the master client's is taken.</summary>
    public bool PublishLevel(object level)
    {
        if (level is not (string or int))
        {
            throw new ArgumentException("a level is a scene name or a catalogue index", nameof(level));
        }
        if (State != ClientState.InRoom || CurrentRoom is null || CurrentRoom.MasterActor != LocalPlayer.ActorNumber)
        {
            return false;
        }
        if (!SendRequest(new LoadLevelMessage(level), "LoadLevel"))
        {
            return false;
        }
        CurrentRoom.Level = level;
        return true;
    }

    public bool RequestServerStats()
    {
        if (!IsConnectedAndReady)
        {
            return false;
        }
        return SendRequest(default(StatsRequestMessage), "StatsRequest");
    }

    /// <summary>Sends a voice frame of a view this client owns on the voice channel; a late frame is dropped, not resent.</summary>
    public bool SendVoiceFrame(int viewId, ReadOnlySpan<byte> frame)
    {
        if (State != ClientState.InRoom || _peer is null)
        {
            return false;
        }
        if (frame.Length > ProtocolInfo.MaxVoiceFrameBytes)
        {
            _log.Error($"voice frame of {frame.Length} bytes is larger than {ProtocolInfo.MaxVoiceFrameBytes}; not sent");
            return false;
        }
        _streamWriter.Reset();
        new VoiceFrameMessage(viewId, frame).Write(_streamWriter);
        _peer.Send(_streamWriter.WrittenSpan, ProtocolInfo.VoiceChannel, DeliveryMethod.Unreliable);
        Flush();
        return true;
    }

    private bool SendJoin<T>(T message, string operation)
        where T : IWireMessage<T>, allows ref struct
    {
        if (!SendRequest(message, operation))
        {
            return false;
        }
        State = ClientState.JoiningRoom;
        _joinRequest = T.Kind;
        return true;
    }

    private bool RequireState(ClientState required, string operation)
    {
        if (State == required)
        {
            return true;
        }
        var where = required == ClientState.InRoom ? "in a room" : "on the master server";
        _log.Warning($"{operation} refused: the client is not {where} ({State})");
        return false;
    }
}
