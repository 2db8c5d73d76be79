using VrArcade.Net.Protocol;

namespace VrArcade.Net.Server;

public sealed partial class RoomServer
{
    /// <summary>A piece of the room list stays well below what the transport can fragment, however many rooms change.</summary>
    private const int MaxRoomListPieceBytes = 16 * 1024;

    private readonly WireWriter _scratch = new(1024);
    private readonly WireWriter _listEntry = new(1024);
    private readonly WireWriter _listEntries = new(MaxRoomListPieceBytes + 1024);
    private ClientSession? _listRecipient;
    private bool _listFull;
    private int _listCount;

    /// <summary>
    /// Why <paramref name="changes"/> merged into <paramref name="current"/> would be too big, or null: too many
    /// entries, too many bytes in all, or (with <paramref name="listedKeys"/>) too many bytes listed in the lobby.
    /// </summary>
    private string? PropertiesRefusal(PropertyTable current, PropertyTable changes, string[]? listedKeys, string whose)
    {
        var count = current.Count;
        foreach (var (key, value) in changes)
        {
            count += current.ContainsKey(key) ? (value is null ? -1 : 0) : (value is null ? 0 : 1);
        }
        if (count > ProtocolInfo.MaxTableEntries)
        {
            return $"{whose} properties would have more than {ProtocolInfo.MaxTableEntries} entries";
        }
        if (MergedBytes(current, changes, null) > ProtocolInfo.MaxPropertyTableBytes)
        {
            return $"{whose} properties would take more than {ProtocolInfo.MaxPropertyTableBytes} bytes";
        }
        if (listedKeys is { Length: > 0 } && MergedBytes(current, changes, listedKeys) > ProtocolInfo.MaxListedPropertyBytes)
        {
            return $"{whose} lobby-listed properties would take more than {ProtocolInfo.MaxListedPropertyBytes} bytes";
        }
        return null;
    }

    /// <summary>Bytes the keys and values of the merged table take on the wire (only the listed keys, when given).</summary>
    private int MergedBytes(PropertyTable current, PropertyTable changes, string[]? onlyKeys)
    {
        var total = 0;
        foreach (var (key, value) in current)
        {
            if (!changes.ContainsKey(key))
            {
                total += EntryBytes(key, value, onlyKeys);
            }
        }
        foreach (var (key, value) in changes)
        {
            total += EntryBytes(key, value, onlyKeys);
        }
        return total;
    }

    private int EntryBytes(string key, object? value, string[]? onlyKeys)
    {
        if (value is null || (onlyKeys is not null && Array.IndexOf(onlyKeys, key) < 0))
        {
            return 0;
        }
        _scratch.Reset();
        _scratch.WriteString(key);
        WireValues.Write(_scratch, value);
        return _scratch.Length;
    }
}
