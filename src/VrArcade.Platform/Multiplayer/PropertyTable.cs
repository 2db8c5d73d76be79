namespace VrArcade.Platform.Multiplayer;

/// <summary>
/// Key-value table of room and player properties: bool, int, float, double, string, Vector3, Quaternion,
/// byte[], a nested PropertyTable, or null (which removes the key when set on a room or player).
/// </summary>
public sealed class PropertyTable : Dictionary<string, object?>
{
    public PropertyTable()
        : base(StringComparer.Ordinal)
    {
    }

    public PropertyTable(IDictionary<string, object?> source)
        : base(source, StringComparer.Ordinal)
    {
    }

    /// <summary>Copies <paramref name="changes"/> in; null values remove their keys.</summary>
    public void Merge(PropertyTable changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value is null)
            {
                Remove(key);
            }
            else
            {
                this[key] = value;
            }
        }
    }
}
