/*
 * Converts values between the game's types and the connection's, rebuilding property tables entry
 * by entry and passing other values through. The overloads for object and for tables call each
 * other, so tables nested in tables are converted too. Arrays of values are handled slot by slot,
 * by copy on the way out and in place on the way in. The remaining methods translate room entries,
 * room options and enums.
 */
using VrArcade.Net.Protocol;

namespace VrArcade.Platform.Multiplayer;

/// <summary>The game's property tables and the connection's are separate types: values cross here, nested tables included.</summary>
internal static class NetValues
{
    /// <summary>
    /// A game table passes when each value in it passes, checked by recursion, so an empty table
    /// passes. Keys are not looked at.
    /// </summary>
    public static bool IsSupported(object? value)
    {
        if (value is not PropertyTable table)
        {
            // A table of the connection's own type is refused here, whatever WireValues would say;
            // other values, null included, are left to WireValues.
            return value is not Net.PropertyTable && WireValues.IsSupported(value);
        }
        foreach (var (_, inner) in table)
        {
            if (!IsSupported(inner))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Overloads are chosen by static type: a value held as object lands here, and anything but a
    /// game table comes back as the same reference.
    /// </summary>
    public static object? ToNet(object? value) => value is PropertyTable table ? ToNet(table) : value;

    public static Net.PropertyTable ToNet(PropertyTable table)
    {
        var converted = new Net.PropertyTable();
        foreach (var (key, value) in table)
        {
            // The value is typed object, so this picks the object overload, which returns here for
            // a table: {a: 1, b: {c: 2}} gives a new outer table and a second new one for b.
            converted[key] = ToNet(value);
        }
        return converted;
    }

    public static Net.PropertyTable? ToNetOrNull(PropertyTable? table) => table is null ? null : ToNet(table);

    public static object? FromNet(object? value) => value is Net.PropertyTable table ? FromNet(table) : value;

    /// <summary>
    /// The result is a separate table that later changes to the source do not reach, which is why
    /// NetworkPlayer merges such changes into its cached copy.
    /// </summary>
    public static PropertyTable FromNet(Net.PropertyTable table)
    {
        var converted = new PropertyTable();
        foreach (var (key, value) in table)
        {
            converted[key] = FromNet(value);
        }
        return converted;
    }

    /// <summary>The same array when it holds no table (the usual case), else a converted copy: the caller's array stays as it was.</summary>
    public static object?[] ToNet(object?[] values)
    {
        // Stays null until a table turns up. For [5, table, 7] the clone is made at index 1 and
        // only that slot is replaced.
        object?[]? converted = null;
        for (var i = 0; i < values.Length; i++)
        {
            if (values[i] is PropertyTable table)
            {
                converted ??= (object?[])values.Clone();
                converted[i] = ToNet(table);
            }
        }
        return converted ?? values;
    }

    /// <summary>Converts tables in place; values arrive in fresh arrays, and most hold no table at all.</summary>
    public static object?[] FromNetInPlace(object?[] values)
    {
        // Overwrites slots of the array passed in, so the caller must own it; NetworkView clones
        // its instantiation data before the call.
        for (var i = 0; i < values.Length; i++)
        {
            if (values[i] is Net.PropertyTable table)
            {
                values[i] = FromNet(table);
            }
        }
        return values;
    }

    public static RoomEntry FromNet(Net.Client.RoomEntry entry) =>
        new(entry.Name, entry.RemovedFromList, entry.PlayerCount, entry.MaxPlayers, entry.IsOpen, FromNet(entry.CustomProperties));

    public static Net.Client.RoomOptions ToNet(RoomOptions options) => new()
    {
        MaxPlayers = options.MaxPlayers,
        IsOpen = options.IsOpen,
        IsVisible = options.IsVisible,
        CustomRoomProperties = ToNet(options.CustomRoomProperties),
        CustomRoomPropertiesForLobby = options.CustomRoomPropertiesForLobby,
    };

    /// <summary>
    /// A value not listed falls to Fixed, the mode in which a view cannot be handed over.
    /// </summary>
    public static Net.Protocol.OwnershipMode ToNet(OwnershipTransfer transfer) => transfer switch
    {
        OwnershipTransfer.Request => Net.Protocol.OwnershipMode.Request,
        OwnershipTransfer.Takeover => Net.Protocol.OwnershipMode.Takeover,
        _ => Net.Protocol.OwnershipMode.Fixed,
    };

    /// <summary>
    /// Disconnecting has no arm of its own: it and any state not listed come out as Disconnecting,
    /// which MultiplayerService.IsConnected still counts as connected.
    /// </summary>
    public static ClientState FromNet(Net.Client.ClientState state) => state switch
    {
        Net.Client.ClientState.Disconnected => ClientState.Disconnected,
        Net.Client.ClientState.Connecting => ClientState.Connecting,
        Net.Client.ClientState.Connected => ClientState.Connected,
        Net.Client.ClientState.OnMaster => ClientState.OnMaster,
        Net.Client.ClientState.JoiningRoom => ClientState.JoiningRoom,
        Net.Client.ClientState.InRoom => ClientState.InRoom,
        Net.Client.ClientState.LeavingRoom => ClientState.LeavingRoom,
        _ => ClientState.Disconnecting,
    };

    /// <summary>
    /// A cause without an arm here is reported as NetworkError, so a new cause needs its own line
    /// to stay distinguishable.
    /// </summary>
    public static DisconnectCause FromNet(Net.Client.DisconnectCause cause) => cause switch
    {
        Net.Client.DisconnectCause.ClientDisconnect => DisconnectCause.ClientDisconnect,
        Net.Client.DisconnectCause.ConnectionFailed => DisconnectCause.ConnectionFailed,
        Net.Client.DisconnectCause.Timeout => DisconnectCause.Timeout,
        Net.Client.DisconnectCause.ServerClosed => DisconnectCause.ServerClosed,
        Net.Client.DisconnectCause.ServerShutdown => DisconnectCause.ServerShutdown,
        Net.Client.DisconnectCause.UnknownApplication => DisconnectCause.UnknownApplication,
        Net.Client.DisconnectCause.ApplicationVersionMismatch => DisconnectCause.ApplicationVersionMismatch,
        Net.Client.DisconnectCause.ProtocolVersionMismatch => DisconnectCause.ProtocolVersionMismatch,
        Net.Client.DisconnectCause.ServerFull => DisconnectCause.ServerFull,
        Net.Client.DisconnectCause.BadHandshake => DisconnectCause.BadHandshake,
        _ => DisconnectCause.NetworkError,
    };
}
