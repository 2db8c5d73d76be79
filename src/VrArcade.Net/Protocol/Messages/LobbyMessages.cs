/*
 * Carries entry to and exit from the lobby, and the room list a client sees there. The four join
 * and leave messages are a bare kind byte, so their Read only checks that nothing follows. The
 * room list is a header with a count, then that many entries, each either a removed room (name and
 * flag) or a listed one with its details. Write goes through the same static helpers that the
 * server can call directly, so both ways of sending share one layout, which Read must match.
 */
using VrArcade.Net.Client;

namespace VrArcade.Net.Protocol.Messages;

internal readonly record struct JoinLobbyMessage : IWireMessage<JoinLobbyMessage>
{
    public static MessageKind Kind => MessageKind.JoinLobby;

    public void Write(WireWriter writer) => writer.WriteKind(Kind);

    public static JoinLobbyMessage Read(ref WireReader reader)
    {
        reader.ExpectEnd();
        return default;
    }
}

internal readonly record struct LeaveLobbyMessage : IWireMessage<LeaveLobbyMessage>
{
    public static MessageKind Kind => MessageKind.LeaveLobby;

    public void Write(WireWriter writer) => writer.WriteKind(Kind);

    public static LeaveLobbyMessage Read(ref WireReader reader)
    {
        reader.ExpectEnd();
        return default;
    }
}

internal readonly record struct JoinedLobbyMessage : IWireMessage<JoinedLobbyMessage>
{
    public static MessageKind Kind => MessageKind.JoinedLobby;

    public void Write(WireWriter writer) => writer.WriteKind(Kind);

    public static JoinedLobbyMessage Read(ref WireReader reader)
    {
        reader.ExpectEnd();
        return default;
    }
}

internal readonly record struct LeftLobbyMessage : IWireMessage<LeftLobbyMessage>
{
    public static MessageKind Kind => MessageKind.LeftLobby;

    public void Write(WireWriter writer) => writer.WriteKind(Kind);

    public static LeftLobbyMessage Read(ref WireReader reader)
    {
        reader.ExpectEnd();
        return default;
    }
}

/// <summary>
/// Rooms of the lobby: the whole list (<see cref="Full"/>) on joining it, later only the rooms that changed. The
/// server writes it piecewise (<see cref="WriteHeader"/>, then one entry per room) so that it builds no list.
/// </summary>
internal readonly record struct RoomListMessage(bool Full, RoomEntry[] Entries) : IWireMessage<RoomListMessage>
{
    public static MessageKind Kind => MessageKind.RoomList;

    /// <summary>
    /// The count goes out before the entries, so the caller must know it in advance and then write
    /// exactly that many with WriteEntry or WriteRemovedEntry; otherwise Read runs out of bytes or
    /// finds some left over.
    /// </summary>
    public static void WriteHeader(WireWriter writer, bool full, int count)
    {
        writer.WriteKind(Kind);
        writer.WriteBool(full);
        writer.WriteVarUInt((uint)count);
    }

    /// <summary>A listed room, with those of its properties whose keys are in <paramref name="listedKeys"/> (all when null).</summary>
    public static void WriteEntry(WireWriter writer, string name, int playerCount, int maxPlayers, bool isOpen, PropertyTable properties, string[]? listedKeys)
    {
        writer.WriteString(name);
        // The removed flag comes straight after the name, as Read decides by it whether more
        // fields follow.
        writer.WriteBool(false);
        // Clamped because a plain cast would wrap: 300 players would show as 44, now as 255.
        writer.WriteByte((byte)Math.Min(playerCount, 255));
        writer.WriteByte((byte)Math.Min(maxPlayers, 255));
        writer.WriteBool(isOpen);
        if (listedKeys is null)
        {
            // Read uses ReadTableBody for both branches, so the filtered form below must keep the
            // layout this call writes: a count, then key and value pairs.
            WireValues.WriteTableBody(writer, properties);
            return;
        }
        // A listed key the room has not set is skipped, so the count needs a pass of its own
        // before the pairs. With keys "map" and "mode" and only "map" set, it writes 1 and then
        // one pair. Both passes must select the same keys.
        var listed = 0;
        foreach (var key in listedKeys)
        {
            listed += properties.ContainsKey(key) ? 1 : 0;
        }
        writer.WriteVarUInt((uint)listed);
        foreach (var key in listedKeys)
        {
            if (properties.TryGetValue(key, out var value))
            {
                writer.WriteString(key);
                WireValues.Write(writer, value);
            }
        }
    }

    public static void WriteRemovedEntry(WireWriter writer, string name)
    {
        writer.WriteString(name);
        writer.WriteBool(true);
    }

    public void Write(WireWriter writer)
    {
        WriteHeader(writer, Full, Entries.Length);
        foreach (var entry in Entries)
        {
            if (entry.RemovedFromList)
            {
                WriteRemovedEntry(writer, entry.Name);
            }
            else
            {
                // Null writes the whole table, as an entry holds no separate list of keys to
                // filter by.
                WriteEntry(writer, entry.Name, entry.PlayerCount, entry.MaxPlayers, entry.IsOpen, entry.CustomProperties, null);
            }
        }
    }

    public static RoomListMessage Read(ref WireReader reader)
    {
        var full = reader.ReadBool();
        // Each entry takes at least two bytes, so a count beyond the message cannot be true.
        var count = reader.ReadCount(reader.Remaining / 2);
        // The limit on the count also bounds this allocation: with 40 bytes remaining, at most 20
        // slots.
        var entries = new RoomEntry[count];
        for (var i = 0; i < count; i++)
        {
            var name = reader.ReadString(ProtocolInfo.MaxRoomNameLength);
            if (reader.ReadBool())
            {
                // Only the name was sent; the other values are fillers, so check RemovedFromList
                // before using them.
                entries[i] = new RoomEntry(name, true, 0, 0, false, new PropertyTable());
                continue;
            }
            var players = reader.ReadByte();
            var maxPlayers = reader.ReadByte();
            var open = reader.ReadBool();
            entries[i] = new RoomEntry(name, false, players, maxPlayers, open, WireValues.ReadTableBody(ref reader));
        }
        reader.ExpectEnd();
        return new RoomListMessage(full, entries);
    }
}
