/*
 * Encodes and decodes the messages that bring a client into a room and out of it again: create,
 * join, random join and leave, and the answers to them. Write puts the kind first and then the
 * fields, while Read starts at the first field, so the caller must have consumed the kind and used
 * it to pick the type. Nothing on the wire names a field, so Write and Read of a type have to
 * change together, at both ends. ExpectEnd closes each Read and refuses leftover bytes.
 * LobbyKeyList holds the key list layout that CreateRoomMessage and JoinedRoomMessage share.
 */
namespace VrArcade.Net.Protocol.Messages;

/// <summary>
/// The generated equality compares LobbyKeys by reference, and Read makes a new array, so two
/// messages decoded from the same bytes do not compare equal.
/// </summary>
internal readonly record struct CreateRoomMessage(
    string Name, byte MaxPlayers, bool IsOpen, bool IsVisible, PropertyTable Properties, string[] LobbyKeys, PropertyTable PlayerProperties)
    : IWireMessage<CreateRoomMessage>
{
    public static MessageKind Kind => MessageKind.CreateRoom;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteString(Name);
        writer.WriteByte(MaxPlayers);
        writer.WriteBool(IsOpen);
        writer.WriteBool(IsVisible);
        // The two tables are told apart by position alone: Properties comes before the lobby keys,
        // PlayerProperties after them.
        WireValues.WriteTableBody(writer, Properties);
        LobbyKeyList.Write(writer, LobbyKeys);
        WireValues.WriteTableBody(writer, PlayerProperties);
    }

    public static CreateRoomMessage Read(ref WireReader reader)
    {
        // C# evaluates constructor arguments from left to right, so this list is the read order
        // and must match Write. IsOpen and IsVisible are both bools: swapping them here would
        // still compile and decode, only with their meanings exchanged.
        var message = new CreateRoomMessage(
            reader.ReadString(ProtocolInfo.MaxRoomNameLength),
            reader.ReadByte(),
            reader.ReadBool(),
            reader.ReadBool(),
            WireValues.ReadTableBody(ref reader),
            LobbyKeyList.Read(ref reader),
            WireValues.ReadTableBody(ref reader));
        // Leftover bytes mean that the two ends disagree on the layout, so the message fails here
        // instead of being used half understood.
        reader.ExpectEnd();
        return message;
    }
}

internal readonly record struct JoinRandomRoomMessage(PropertyTable Expected, byte ExpectedMaxPlayers, PropertyTable PlayerProperties)
    : IWireMessage<JoinRandomRoomMessage>
{
    public static MessageKind Kind => MessageKind.JoinRandomRoom;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        WireValues.WriteTableBody(writer, Expected);
        writer.WriteByte(ExpectedMaxPlayers);
        WireValues.WriteTableBody(writer, PlayerProperties);
    }

    public static JoinRandomRoomMessage Read(ref WireReader reader)
    {
        // Expected and PlayerProperties have the same type, so only their places around the
        // ExpectedMaxPlayers byte keep them apart.
        var message = new JoinRandomRoomMessage(WireValues.ReadTableBody(ref reader), reader.ReadByte(), WireValues.ReadTableBody(ref reader));
        reader.ExpectEnd();
        return message;
    }
}

internal readonly record struct JoinRoomMessage(string Name, PropertyTable PlayerProperties) : IWireMessage<JoinRoomMessage>
{
    public static MessageKind Kind => MessageKind.JoinRoom;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteString(Name);
        WireValues.WriteTableBody(writer, PlayerProperties);
    }

    public static JoinRoomMessage Read(ref WireReader reader)
    {
        // The limit is the one CreateRoomMessage.Read applies, so a name accepted at creation is
        // not too long to join by.
        var message = new JoinRoomMessage(reader.ReadString(ProtocolInfo.MaxRoomNameLength), WireValues.ReadTableBody(ref reader));
        reader.ExpectEnd();
        return message;
    }
}

/// <summary>Rooms keep no inactive players; <see cref="BecomeInactive"/> only travels for the server's log.</summary>
internal readonly record struct LeaveRoomMessage(bool BecomeInactive) : IWireMessage<LeaveRoomMessage>
{
    public static MessageKind Kind => MessageKind.LeaveRoom;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteBool(BecomeInactive);
    }

    public static LeaveRoomMessage Read(ref WireReader reader)
    {
        var message = new LeaveRoomMessage(reader.ReadBool());
        reader.ExpectEnd();
        return message;
    }
}

/// <summary>A member of the room as a joiner first learns it.</summary>
internal readonly record struct JoinedPlayer(int Actor, string Nickname, PropertyTable Properties);

/// <summary>A view whose owner is no longer its creator (or, for a scene view, the master client).</summary>
internal readonly record struct ViewOwner(int ViewId, int OwnerActor);

/// <summary>Server to client: the room as it stands, with this client in it as <see cref="Actor"/>.</summary>
internal readonly record struct JoinedRoomMessage(
    bool Created,
    string Name,
    int Actor,
    int MasterActor,
    byte MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    PropertyTable Properties,
    string[] LobbyKeys,
    object? Level,
    JoinedPlayer[] Players,
    ViewOwner[] Owners)
    : IWireMessage<JoinedRoomMessage>
{
    public static MessageKind Kind => MessageKind.JoinedRoom;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteBool(Created);
        writer.WriteString(Name);
        // Actor numbers are ints sent as unsigned varints. Under C#'s default unchecked casts the
        // bits survive the round trip: -1 goes out as 4294967295, and the cast in Read makes it -1
        // again.
        writer.WriteVarUInt((uint)Actor);
        writer.WriteVarUInt((uint)MasterActor);
        writer.WriteByte(MaxPlayers);
        writer.WriteBool(IsOpen);
        writer.WriteBool(IsVisible);
        WireValues.WriteTableBody(writer, Properties);
        LobbyKeyList.Write(writer, LobbyKeys);
        // Level is typed as object, so it goes as a value that carries its own type, which
        // WireValues.Read finds out from the bytes.
        WireValues.Write(writer, Level);
        // The count goes ahead of the entries because Read sizes its array from it and nothing
        // marks the end of the list.
        writer.WriteVarUInt((uint)Players.Length);
        foreach (var player in Players)
        {
            writer.WriteVarUInt((uint)player.Actor);
            writer.WriteString(player.Nickname);
            WireValues.WriteTableBody(writer, player.Properties);
        }
        writer.WriteVarUInt((uint)Owners.Length);
        foreach (var owner in Owners)
        {
            writer.WriteVarUInt((uint)owner.ViewId);
            writer.WriteVarUInt((uint)owner.OwnerActor);
        }
    }

    public static JoinedRoomMessage Read(ref WireReader reader)
    {
        var created = reader.ReadBool();
        var name = reader.ReadString(ProtocolInfo.MaxRoomNameLength);
        var actor = (int)reader.ReadVarUInt();
        var master = (int)reader.ReadVarUInt();
        var maxPlayers = reader.ReadByte();
        var open = reader.ReadBool();
        var visible = reader.ReadBool();
        var properties = WireValues.ReadTableBody(ref reader);
        var keys = LobbyKeyList.Read(ref reader);
        var level = WireValues.Read(ref reader);
        // Every player takes at least three bytes and every owner two: a count beyond the message cannot be true.
        var players = new JoinedPlayer[reader.ReadCount(reader.Remaining / 3)];
        for (var i = 0; i < players.Length; i++)
        {
            players[i] = new JoinedPlayer((int)reader.ReadVarUInt(), reader.ReadString(ProtocolInfo.MaxNicknameLength), WireValues.ReadTableBody(ref reader));
        }
        // Remaining is taken before the count itself is read, so the cap is slightly loose: with
        // 22 bytes left, one of them the count, it allows 11 owners although the other 21 bytes
        // hold at most 10. Such a count runs out of bytes in the loop.
        var owners = new ViewOwner[reader.ReadCount(reader.Remaining / 2)];
        for (var i = 0; i < owners.Length; i++)
        {
            owners[i] = new ViewOwner((int)reader.ReadVarUInt(), (int)reader.ReadVarUInt());
        }
        reader.ExpectEnd();
        return new JoinedRoomMessage(created, name, actor, master, maxPlayers, open, visible, properties, keys, level, players, owners);
    }
}

/// <summary>Server to client: a create, join or random join failed, with its reason.</summary>
internal readonly record struct JoinFailedMessage(MessageKind Request, short Code, string Text) : IWireMessage<JoinFailedMessage>
{
    public static MessageKind Kind => MessageKind.JoinFailed;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteByte((byte)Request);
        writer.WriteShort(Code);
        writer.WriteString(Text);
    }

    public static JoinFailedMessage Read(ref WireReader reader)
    {
        // The cast also accepts a byte that names no defined kind, so code that branches on
        // Request needs a case for unknown values.
        var message = new JoinFailedMessage((MessageKind)reader.ReadByte(), reader.ReadShort(), reader.ReadString());
        reader.ExpectEnd();
        return message;
    }
}

internal readonly record struct LeftRoomMessage : IWireMessage<LeftRoomMessage>
{
    public static MessageKind Kind => MessageKind.LeftRoom;

    public void Write(WireWriter writer) => writer.WriteKind(Kind);

    public static LeftRoomMessage Read(ref WireReader reader)
    {
        // There are no fields to read, so the message must end right after its kind, and default
        // is the one value the type can have.
        reader.ExpectEnd();
        return default;
    }
}

/// <summary>The keys of room properties listed in the lobby, as both room creation and the joined room carry them.</summary>
internal static class LobbyKeyList
{
    public static void Write(WireWriter writer, IReadOnlyList<string> keys)
    {
        // Tested with the limit that Read uses, so too long a list fails at the sender; exactly
        // MaxLobbyKeys keys still pass. Nothing of the list is written yet, but the message around
        // it has already put its kind and earlier fields into the writer, so that content must not
        // be sent after this exception.
        if (keys.Count > ProtocolInfo.MaxLobbyKeys)
        {
            throw new WireFormatException($"{keys.Count} lobby keys are more than {ProtocolInfo.MaxLobbyKeys}");
        }
        writer.WriteVarUInt((uint)keys.Count);
        foreach (var key in keys)
        {
            writer.WriteString(key);
        }
    }

    public static string[] Read(ref WireReader reader)
    {
        // The limit applies before the array is allocated, so a huge count cannot ask for a huge
        // array. A count of zero gives an empty array, not null.
        var keys = new string[reader.ReadCount(ProtocolInfo.MaxLobbyKeys)];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = reader.ReadString();
        }
        return keys;
    }
}
