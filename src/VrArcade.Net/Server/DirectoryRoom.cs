using VrArcade.Net.Protocol;

namespace VrArcade.Net.Server;

/// <summary>A room as the directory lists it: its lobby properties only, and the node that holds it.</summary>
public sealed record DirectoryRoom(string Name, string NodeId, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible, PropertyTable LobbyProperties)
{
    public bool IsFull => PlayerCount >= MaxPlayers;

    public byte[] Encode()
    {
        var writer = new WireWriter(128);
        writer.WriteString(Name);
        writer.WriteByte((byte)Math.Min(PlayerCount, 255));
        writer.WriteByte((byte)Math.Min(MaxPlayers, 255));
        writer.WriteBool(IsOpen);
        writer.WriteBool(IsVisible);
        WireValues.WriteTableBody(writer, LobbyProperties);
        return writer.WrittenSpan.ToArray();
    }

    /// <exception cref="WireFormatException">Not a room entry.</exception>
    public static DirectoryRoom Decode(ReadOnlySpan<byte> data, string nodeId)
    {
        var reader = new WireReader(data);
        var room = new DirectoryRoom(reader.ReadString(ProtocolInfo.MaxRoomNameLength), nodeId, reader.ReadByte(), reader.ReadByte(),
            reader.ReadBool(), reader.ReadBool(), WireValues.ReadTableBody(ref reader));
        reader.ExpectEnd();
        return room;
    }

    /// <summary>The room of <paramref name="room"/> with only the properties the lobby may see.</summary>
    internal static DirectoryRoom Of(Room room, string nodeId)
    {
        var listed = new PropertyTable();
        foreach (var key in room.LobbyKeys)
        {
            if (room.Properties.TryGetValue(key, out var value))
            {
                listed[key] = value;
            }
        }
        return new DirectoryRoom(room.Name, nodeId, room.Members.Count, room.MaxPlayers, room.IsOpen, room.IsVisible, listed);
    }
}
