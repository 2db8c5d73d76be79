/*
 * Takes the client from a joined room to its world scene. OnJoinedRoom reads the map type from the
 * room's properties, WorldSceneOf turns it into a scene name, and the multiplayer service loads
 * that scene.
 */
using System.Globalization;

namespace VrArcade.Game.Online;

public sealed partial class RoomManager
{
    public override void OnJoinedRoom()
    {
        var service = Multiplayer!;
        var room = service.CurrentRoom!;
        Log.Info("The Local player: " + service.NickName + "Joined to" + room.Name + "Player count" + room.PlayerCount.ToString(CultureInfo.InvariantCulture));
        // The map comes from the room, not from the mapType field, so a room entered through the
        // unfiltered JoinRandomRoom opens its own world. A missing key or a value that is not a
        // string ends here, with no scene loaded.
        if (!room.CustomProperties.TryGetValue(MultiplayerVRConstants.MAP_TYPE_KEY, out object? value) || value is not string map)
        {
            return;
        }
        Log.Info("Joined room with the map: " + map);
        // An unlisted map gives null and loads nothing. boxN2 gives World_Box_Normal2, while BOXN2
        // gives null because case counts. A new map type needs its own arm in WorldSceneOf.
        if (WorldSceneOf(map) is { } world)
        {
            service.LoadLevel(world);
        }
    }

    /// <summary>The world scene of a map type; the comparison is whole-string and respects case.</summary>
    private static string? WorldSceneOf(string map) => map switch
    {
        MultiplayerVRConstants.MAP_TYPE_VALUE_MIXTO => "World_Mixto_Multiplayer",
        MultiplayerVRConstants.MAP_TYPE_VALUE_MUROS => "World_Muros_Multiplayer",
        MultiplayerVRConstants.MAP_TYPE_VALUE_BOX => "World_Box_Multiplayer",
        MultiplayerVRConstants.MAP_TYPE_VALUE_ESPADAS => "World_Espadas_Multiplayer",
        MultiplayerVRConstants.MAP_TYPE_VALUE_ESPADASN => "World_Espadas_Normal",
        MultiplayerVRConstants.MAP_TYPE_VALUE_ESPADASN2 => "World_Espadas_Normal2",
        MultiplayerVRConstants.MAP_TYPE_VALUE_ESPADASN3 => "World_Espadas_Normal3",
        MultiplayerVRConstants.MAP_TYPE_VALUE_ESPADASN4 => "World_Espadas_Normal4",
        MultiplayerVRConstants.MAP_TYPE_VALUE_BOXN => "World_Box_Normal",
        MultiplayerVRConstants.MAP_TYPE_VALUE_BOXN2 => "World_Box_Normal2",
        MultiplayerVRConstants.MAP_TYPE_VALUE_BOXN3 => "World_Box_Normal3",
        MultiplayerVRConstants.MAP_TYPE_VALUE_BOXN4 => "World_Box_Normal4",
        MultiplayerVRConstants.MAP_TYPE_VALUE_MUROSN => "World_Muros_Normal",
        MultiplayerVRConstants.MAP_TYPE_VALUE_MUROSN2 => "World_Muros_Normal2",
        MultiplayerVRConstants.MAP_TYPE_VALUE_MUROSN3 => "World_Muros_Normal3",
        MultiplayerVRConstants.MAP_TYPE_VALUE_MUROSN4 => "World_Muros_Normal4",
        MultiplayerVRConstants.MAP_TYPE_VALUE_MIXTON => "World_Mixto_Normal",
        MultiplayerVRConstants.MAP_TYPE_VALUE_MIXTON2 => "World_Mixto_Normal2",
        MultiplayerVRConstants.MAP_TYPE_VALUE_MIXTON3 => "World_Mixto_Normal3",
        MultiplayerVRConstants.MAP_TYPE_VALUE_MIXTON4 => "World_Mixto_Normal4",
        _ => null,
    };
}
