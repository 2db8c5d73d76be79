/*
 * Writes player counts on the home scene's twenty map labels from each room list the service
 * delivers. An empty list resets the whole board to zero; otherwise every room is tested against
 * every map name, and each match writes its label as count and capacity. Nothing is added up: when
 * several rooms match one label, the last in the list is shown. Labels without a match keep their
 * earlier text.
 */
using System.Globalization;
using VrArcade.Engine.Ui;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Game.Online;

/// <summary>The occupancy board: a room's map is found by substrings of its name, and every matching label is written.</summary>
public sealed partial class RoomManager
{
    /// <summary>
    /// Used only for the number after the slash. A room's own limit is MaxPlayers, set in
    /// CreateAndJoinRoom, so changing these two alters the text alone.
    /// </summary>
    private const int MultiplayerCapacity = 4;
    private const int NormalCapacity = 1;

    /// <summary>
    /// One label per map type, to be assigned before a room list arrives: ShowEmptyBoard writes
    /// them all, while Show touches a label only on a match.
    /// </summary>
    public TextLabel OccupancyRateText_ForMuros = null!;
    public TextLabel OccupancyRateText_ForMixto = null!;
    public TextLabel OccupancyRateText_ForBox = null!;
    public TextLabel OccupancyRateText_ForEspadas = null!;
    public TextLabel OccupancyRateText_ForBoxN = null!;
    public TextLabel OccupancyRateText_ForBoxN2 = null!;
    public TextLabel OccupancyRateText_ForBoxN3 = null!;
    public TextLabel OccupancyRateText_ForBoxN4 = null!;
    public TextLabel OccupancyRateText_ForEspadasN = null!;
    public TextLabel OccupancyRateText_ForEspadasN2 = null!;
    public TextLabel OccupancyRateText_ForEspadasN3 = null!;
    public TextLabel OccupancyRateText_ForEspadasN4 = null!;
    public TextLabel OccupancyRateText_ForMurosN = null!;
    public TextLabel OccupancyRateText_ForMurosN2 = null!;
    public TextLabel OccupancyRateText_ForMurosN3 = null!;
    public TextLabel OccupancyRateText_ForMurosN4 = null!;
    public TextLabel OccupancyRateText_ForMixtoN = null!;
    public TextLabel OccupancyRateText_ForMixtoN2 = null!;
    public TextLabel OccupancyRateText_ForMixtoN3 = null!;
    public TextLabel OccupancyRateText_ForMixtoN4 = null!;

    public override void OnRoomListUpdate(IReadOnlyList<RoomEntry> roomList)
    {
        if (roomList.Count == 0)
        {
            ShowEmptyBoard();
            return;
        }
        // No count is carried from one room to the next. Two box rooms with 3 and 1 players, in
        // that order, leave the box label at 1 / 4.
        foreach (RoomEntry room in roomList)
        {
            string name = room.Name;
            int count = room.PlayerCount;
            Log.Info(name);
            // These calls do not exclude each other, as one name can match several.
            // Room_MurosN417, made for MurosN4 with the number 17 and holding one player, writes 1
            // / 4 on the Muros label and 1 / 1 on those of MurosN and MurosN4. Each call has its
            // own label, so their order affects only the log.
            Show(name, count, "Muros", MultiplayerCapacity, OccupancyRateText_ForMuros, "Room is a Muros map. Player count is: ");
            Show(name, count, "mixto", MultiplayerCapacity, OccupancyRateText_ForMixto, "Room is a Mixto map. Player count is: ");
            Show(name, count, "box", MultiplayerCapacity, OccupancyRateText_ForBox, "Room is a Box map. Player count is: ");
            Show(name, count, "espadasN", NormalCapacity, OccupancyRateText_ForEspadasN, "Room is a EspadasN map. Player count is: ");
            Show(name, count, "espadasN2", NormalCapacity, OccupancyRateText_ForEspadasN2, "Room is a EspadasN2 map. Player count is: ");
            Show(name, count, "espadasN3", NormalCapacity, OccupancyRateText_ForEspadasN3, "Room is a EspadasN3 map. Player count is: ");
            Show(name, count, "espadasN4", NormalCapacity, OccupancyRateText_ForEspadasN4, "Room is a EspadasN4 map. Player count is: ");
            Show(name, count, "boxN", NormalCapacity, OccupancyRateText_ForBoxN, "Room is a BoxN map. Player count is: ");
            Show(name, count, "boxN2", NormalCapacity, OccupancyRateText_ForBoxN2, "Room is a BoxN2 map. Player count is: ");
            Show(name, count, "boxN3", NormalCapacity, OccupancyRateText_ForBoxN3, "Room is a BoxN3 map. Player count is: ");
            Show(name, count, "boxN4", NormalCapacity, OccupancyRateText_ForBoxN4, "Room is a BoxN4 map. Player count is: ");
            Show(name, count, "MurosN", NormalCapacity, OccupancyRateText_ForMurosN, "Room is a MurosN map. Player count is: ");
            Show(name, count, "MurosN2", NormalCapacity, OccupancyRateText_ForMurosN2, "Room is a MurosN2 map. Player count is: ");
            Show(name, count, "MurosN3", NormalCapacity, OccupancyRateText_ForMurosN3, "Room is a MurosN3 map. Player count is: ");
            Show(name, count, "MurosN4", NormalCapacity, OccupancyRateText_ForMurosN4, "Room is a MurosN4 map. Player count is: ");
            Show(name, count, "mixtoN", NormalCapacity, OccupancyRateText_ForMixtoN, "Room is a MixtoN map. Player count is: ");
            Show(name, count, "mixtoN2", NormalCapacity, OccupancyRateText_ForMixtoN2, "Room is a MixtoN2 map. Player count is: ");
            Show(name, count, "mixtoN3", NormalCapacity, OccupancyRateText_ForMixtoN3, "Room is a MixtoN3 map. Player count is: ");
            Show(name, count, "mixtoN4", NormalCapacity, OccupancyRateText_ForMixtoN4, "Room is a MixtoN4 map. Player count is: ");
            Show(name, count, "espadas", MultiplayerCapacity, OccupancyRateText_ForEspadas, "Room is a Espadas map. Player count is: ");
        }
    }

    /// <summary>
    /// Needed because the loop in OnRoomListUpdate writes nothing when there are no rooms, which
    /// would leave old counts standing. A new map label has to be added here as well as in that
    /// loop.
    /// </summary>
    private void ShowEmptyBoard()
    {
        OccupancyRateText_ForMixto.Text = OccupancyText(0, MultiplayerCapacity);
        OccupancyRateText_ForMuros.Text = OccupancyText(0, MultiplayerCapacity);
        OccupancyRateText_ForBox.Text = OccupancyText(0, MultiplayerCapacity);
        OccupancyRateText_ForEspadas.Text = OccupancyText(0, MultiplayerCapacity);
        OccupancyRateText_ForEspadasN.Text = OccupancyText(0, NormalCapacity);
        OccupancyRateText_ForMixtoN.Text = OccupancyText(0, NormalCapacity);
        OccupancyRateText_ForMurosN.Text = OccupancyText(0, NormalCapacity);
        OccupancyRateText_ForBoxN.Text = OccupancyText(0, NormalCapacity);
        OccupancyRateText_ForEspadasN2.Text = OccupancyText(0, NormalCapacity);
        OccupancyRateText_ForMixtoN2.Text = OccupancyText(0, NormalCapacity);
        OccupancyRateText_ForMurosN2.Text = OccupancyText(0, NormalCapacity);
        OccupancyRateText_ForBoxN2.Text = OccupancyText(0, NormalCapacity);
        OccupancyRateText_ForEspadasN3.Text = OccupancyText(0, NormalCapacity);
        OccupancyRateText_ForMixtoN3.Text = OccupancyText(0, NormalCapacity);
        OccupancyRateText_ForMurosN3.Text = OccupancyText(0, NormalCapacity);
        OccupancyRateText_ForBoxN3.Text = OccupancyText(0, NormalCapacity);
        OccupancyRateText_ForEspadasN4.Text = OccupancyText(0, NormalCapacity);
        OccupancyRateText_ForMixtoN4.Text = OccupancyText(0, NormalCapacity);
        OccupancyRateText_ForMurosN4.Text = OccupancyText(0, NormalCapacity);
        OccupancyRateText_ForBoxN4.Text = OccupancyText(0, NormalCapacity);
    }

    /// <summary>
    /// The map name may stand anywhere in the room name, and case matters: Room_Muros12 matches
    /// Muros but would not match muros. Without a match, neither the log nor the label is touched.
    /// </summary>
    private void Show(string roomName, int playerCount, string mapName, int capacity, TextLabel label, string logText)
    {
        if (!roomName.Contains(mapName, StringComparison.Ordinal))
        {
            return;
        }
        Log.Info(logText + playerCount.ToString(CultureInfo.InvariantCulture));
        label.Text = OccupancyText(playerCount, capacity);
    }

    /// <summary>
    /// Joins both numbers with a spaced slash, so 3 and 4 give 3 / 4. The count is printed as
    /// given, without being held to the capacity.
    /// </summary>
    private static string OccupancyText(int playerCount, int capacity) =>
        playerCount.ToString(CultureInfo.InvariantCulture) + " / " + capacity.ToString(CultureInfo.InvariantCulture);
}
