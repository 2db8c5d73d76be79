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

    private string? PropertiesRefusal(PropertyTable current, PropertyTable changes, string[]? listedKeys, string whose) =>
        PropertyLimits.Refusal(current, changes, listedKeys, whose, _scratch);
}
