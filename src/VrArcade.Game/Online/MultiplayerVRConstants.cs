/*
 * Holds the strings that tie matchmaking together. RoomManager stores a map type under
 * MAP_TYPE_KEY and puts it in the room name; joining turns it back into a world scene, and the
 * occupancy board searches room names for it.
 */
namespace VrArcade.Game.Online;

/// <summary>The room property key and the twenty map types every client must agree on.</summary>
public static class MultiplayerVRConstants
{
    public const string MAP_TYPE_KEY = "map";
    public const string AVATAR_SELECTION_NUMBER = "Avatar_Selection_Number";

    /// <summary>
    /// Case counts in both the scene lookup and the board search, so Muros keeps its capital while
    /// the other three stay lower case.
    /// </summary>
    public const string MAP_TYPE_VALUE_BOX = "box";
    public const string MAP_TYPE_VALUE_ESPADAS = "espadas";
    public const string MAP_TYPE_VALUE_MUROS = "Muros";
    public const string MAP_TYPE_VALUE_MIXTO = "mixto";

    /// <summary>
    /// Each value from here on begins with a multiplayer one, so a name holding boxN2 also holds
    /// boxN and box.
    /// </summary>
    public const string MAP_TYPE_VALUE_BOXN = "boxN";
    public const string MAP_TYPE_VALUE_BOXN2 = "boxN2";
    public const string MAP_TYPE_VALUE_BOXN3 = "boxN3";
    public const string MAP_TYPE_VALUE_BOXN4 = "boxN4";

    public const string MAP_TYPE_VALUE_ESPADASN = "espadasN";
    public const string MAP_TYPE_VALUE_ESPADASN2 = "espadasN2";
    public const string MAP_TYPE_VALUE_ESPADASN3 = "espadasN3";
    public const string MAP_TYPE_VALUE_ESPADASN4 = "espadasN4";

    public const string MAP_TYPE_VALUE_MUROSN = "MurosN";
    public const string MAP_TYPE_VALUE_MUROSN2 = "MurosN2";
    public const string MAP_TYPE_VALUE_MUROSN3 = "MurosN3";
    public const string MAP_TYPE_VALUE_MUROSN4 = "MurosN4";

    public const string MAP_TYPE_VALUE_MIXTON = "mixtoN";
    public const string MAP_TYPE_VALUE_MIXTON2 = "mixtoN2";
    public const string MAP_TYPE_VALUE_MIXTON3 = "mixtoN3";
    public const string MAP_TYPE_VALUE_MIXTON4 = "mixtoN4";
}
