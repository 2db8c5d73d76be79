/*
 * Encodes and decodes the messages that keep a room's shared state in step for its members: room
 * and player properties, arrivals and departures, and the level. The two Set messages carry a
 * table of changes alone, while the matching Changed messages put an actor number ahead of it.
 * Write emits the kind but Read does not take it, so the caller consumes it first to choose the
 * type. Each Read follows the field order of Write and then demands the end of the message, so a
 * field added on one side only breaks decoding.
 */
namespace VrArcade.Net.Protocol.Messages;

/// <summary>
/// Has the same body as SetPlayerPropertiesMessage, a lone table, so only the kind decides whether
/// the room or a player is changed.
/// </summary>
internal readonly record struct SetRoomPropertiesMessage(PropertyTable Changes) : IWireMessage<SetRoomPropertiesMessage>
{
    public static MessageKind Kind => MessageKind.SetRoomProperties;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        WireValues.WriteTableBody(writer, Changes);
    }

    public static SetRoomPropertiesMessage Read(ref WireReader reader)
    {
        var message = new SetRoomPropertiesMessage(WireValues.ReadTableBody(ref reader));
        reader.ExpectEnd();
        return message;
    }
}

/// <summary>
/// No actor is named, so these bytes cannot say whose properties change;
/// PlayerPropertiesChangedMessage carries that number.
/// </summary>
internal readonly record struct SetPlayerPropertiesMessage(PropertyTable Changes) : IWireMessage<SetPlayerPropertiesMessage>
{
    public static MessageKind Kind => MessageKind.SetPlayerProperties;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        WireValues.WriteTableBody(writer, Changes);
    }

    public static SetPlayerPropertiesMessage Read(ref WireReader reader)
    {
        var message = new SetPlayerPropertiesMessage(WireValues.ReadTableBody(ref reader));
        reader.ExpectEnd();
        return message;
    }
}

/// <summary>Server to every member, the changer included: the room's properties changed.</summary>
internal readonly record struct RoomPropertiesChangedMessage(int SenderActor, PropertyTable Changes) : IWireMessage<RoomPropertiesChangedMessage>
{
    public static MessageKind Kind => MessageKind.RoomPropertiesChanged;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteVarUInt((uint)SenderActor);
        WireValues.WriteTableBody(writer, Changes);
    }

    public static RoomPropertiesChangedMessage Read(ref WireReader reader)
    {
        // The number must be read before the table, which the left-to-right evaluation of
        // arguments ensures. Named arguments in another order would change the read order too.
        var message = new RoomPropertiesChangedMessage((int)reader.ReadVarUInt(), WireValues.ReadTableBody(ref reader));
        reader.ExpectEnd();
        return message;
    }
}

internal readonly record struct PlayerPropertiesChangedMessage(int Actor, PropertyTable Changes) : IWireMessage<PlayerPropertiesChangedMessage>
{
    public static MessageKind Kind => MessageKind.PlayerPropertiesChanged;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteVarUInt((uint)Actor);
        WireValues.WriteTableBody(writer, Changes);
    }

    public static PlayerPropertiesChangedMessage Read(ref WireReader reader)
    {
        var message = new PlayerPropertiesChangedMessage((int)reader.ReadVarUInt(), WireValues.ReadTableBody(ref reader));
        reader.ExpectEnd();
        return message;
    }
}

/// <summary>
/// Carries the same three fields in the same order as a JoinedPlayer entry of JoinedRoomMessage, so
/// a change to what members know of each other belongs in both.
/// </summary>
internal readonly record struct PlayerEnteredMessage(int Actor, string Nickname, PropertyTable Properties) : IWireMessage<PlayerEnteredMessage>
{
    public static MessageKind Kind => MessageKind.PlayerEntered;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteVarUInt((uint)Actor);
        writer.WriteString(Nickname);
        WireValues.WriteTableBody(writer, Properties);
    }

    public static PlayerEnteredMessage Read(ref WireReader reader)
    {
        var message = new PlayerEnteredMessage((int)reader.ReadVarUInt(), reader.ReadString(ProtocolInfo.MaxNicknameLength), WireValues.ReadTableBody(ref reader));
        reader.ExpectEnd();
        return message;
    }
}

/// <summary>A member left; <see cref="MasterActor"/> is the master client after it (another one when the leaver was master).</summary>
internal readonly record struct PlayerLeftMessage(int Actor, int MasterActor) : IWireMessage<PlayerLeftMessage>
{
    public static MessageKind Kind => MessageKind.PlayerLeft;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteVarUInt((uint)Actor);
        // Written even when the master stays the same, so a receiver can take it over without
        // comparing. If master 1 leaves and 2 follows, the fields are 1, 2; if 3 leaves instead,
        // they are 3, 1.
        writer.WriteVarUInt((uint)MasterActor);
    }

    public static PlayerLeftMessage Read(ref WireReader reader)
    {
        var message = new PlayerLeftMessage((int)reader.ReadVarUInt(), (int)reader.ReadVarUInt());
        reader.ExpectEnd();
        return message;
    }
}

/// <summary>Client to server: the master client's level, a scene name or a catalogue index.</summary>
internal readonly record struct LoadLevelMessage(object? Level) : IWireMessage<LoadLevelMessage>
{
    public static MessageKind Kind => MessageKind.LoadLevel;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        WireValues.Write(writer, Level);
    }

    public static LoadLevelMessage Read(ref WireReader reader)
    {
        // Gives back whatever value the sender encoded, possibly null, since its type is not
        // checked here. Code that uses Level has to test for the types it supports.
        var message = new LoadLevelMessage(WireValues.Read(ref reader));
        reader.ExpectEnd();
        return message;
    }
}

/// <summary>
/// Holds the level and no actor, so a receiver cannot tell from it who asked for the change. A
/// joiner gets the same value through JoinedRoomMessage.Level.
/// </summary>
internal readonly record struct LevelChangedMessage(object? Level) : IWireMessage<LevelChangedMessage>
{
    public static MessageKind Kind => MessageKind.LevelChanged;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        WireValues.Write(writer, Level);
    }

    public static LevelChangedMessage Read(ref WireReader reader)
    {
        var message = new LevelChangedMessage(WireValues.Read(ref reader));
        reader.ExpectEnd();
        return message;
    }
}
