namespace VrArcade.Net.Protocol;

/// <summary>How a network view may change owner; the server enforces it.</summary>
public enum OwnershipMode : byte
{
    /// <summary>The owner keeps it: requests and transfers are refused, and only the owner's remote calls pass.</summary>
    Fixed = 0,

    /// <summary>Another member asks; the owner decides and transfers.</summary>
    Request = 1,

    /// <summary>Another member takes it: a request moves the view at once, without asking the owner.</summary>
    Takeover = 2,
}

/// <summary>One network view of a networked object or a scene: its id and its ownership mode.</summary>
public readonly record struct ViewSpec(int ViewId, OwnershipMode Mode)
{
    internal static void WriteList(WireWriter writer, ReadOnlySpan<ViewSpec> views, int max)
    {
        if (views.Length > max)
        {
            throw new WireFormatException($"{views.Length} views are more than {max}");
        }
        writer.WriteVarUInt((uint)views.Length);
        foreach (var view in views)
        {
            writer.WriteVarUInt((uint)view.ViewId);
            writer.WriteByte((byte)view.Mode);
        }
    }

    internal static ViewSpec[] ReadList(ref WireReader reader, int min, int max)
    {
        var count = reader.ReadCount(max);
        if (count < min)
        {
            throw new WireFormatException($"{count} views are fewer than {min}");
        }
        var views = new ViewSpec[count];
        for (var i = 0; i < count; i++)
        {
            var viewId = (int)reader.ReadVarUInt();
            var mode = reader.ReadByte();
            if (mode > (byte)OwnershipMode.Takeover)
            {
                throw new WireFormatException($"unknown ownership mode {mode}");
            }
            views[i] = new ViewSpec(viewId, (OwnershipMode)mode);
        }
        return views;
    }
}
