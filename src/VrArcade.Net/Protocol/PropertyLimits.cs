namespace VrArcade.Net.Protocol;

/// <summary>
/// The bounds of a room's or player's property table after a change: the server's rule, which the client checks
/// too before it asks, so that such a request is refused at once rather than sent.
/// </summary>
public static class PropertyLimits
{
    /// <summary>
    /// Why <paramref name="changes"/> merged into <paramref name="current"/> would be too big, or null: too many
    /// entries, too many bytes in all, or (with <paramref name="listedKeys"/>) too many bytes listed in the lobby.
    /// </summary>
    public static string? Refusal(PropertyTable current, PropertyTable changes, IReadOnlyList<string>? listedKeys, string whose, WireWriter scratch)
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
        if (MergedBytes(current, changes, null, scratch) > ProtocolInfo.MaxPropertyTableBytes)
        {
            return $"{whose} properties would take more than {ProtocolInfo.MaxPropertyTableBytes} bytes";
        }
        if (listedKeys is { Count: > 0 } && MergedBytes(current, changes, listedKeys, scratch) > ProtocolInfo.MaxListedPropertyBytes)
        {
            return $"{whose} lobby-listed properties would take more than {ProtocolInfo.MaxListedPropertyBytes} bytes";
        }
        return null;
    }

    /// <summary>Bytes the keys and values of the merged table take on the wire (only the listed keys, when given).</summary>
    private static int MergedBytes(PropertyTable current, PropertyTable changes, IReadOnlyList<string>? onlyKeys, WireWriter scratch)
    {
        var total = 0;
        foreach (var (key, value) in current)
        {
            if (!changes.ContainsKey(key))
            {
                total += EntryBytes(key, value, onlyKeys, scratch);
            }
        }
        foreach (var (key, value) in changes)
        {
            total += EntryBytes(key, value, onlyKeys, scratch);
        }
        return total;
    }

    private static int EntryBytes(string key, object? value, IReadOnlyList<string>? onlyKeys, WireWriter scratch)
    {
        if (value is null || (onlyKeys is not null && !onlyKeys.Contains(key)))
        {
            return 0;
        }
        scratch.Reset();
        scratch.WriteString(key);
        WireValues.Write(scratch, value);
        return scratch.Length;
    }
}
