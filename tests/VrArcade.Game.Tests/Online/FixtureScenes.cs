using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Scenes;
using VrArcade.Engine.Templates;
using VrArcade.Engine.Ui;
using VrArcade.Game.Online;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Game.Tests.Online;

/// <summary>
/// Bare stand-ins for a login scene, the home scene and the Box world, for the components' own cases that the
/// game's scenes do not show (a login manager without a name field, a spawner without spawn points).
/// </summary>
internal static class FixtureScenes
{
    public static void Install(GameHost host)
    {
        host.Catalogue.Add("Login", new CodeScene(Login));
        host.Catalogue.Add("HomeScene", new CodeScene(Home));
        host.Catalogue.Add("World_Box_Multiplayer", new CodeScene(World));
        host.Templates.Register(new CodeTemplate("Generic VR Player", h =>
        {
            SceneObject player = h.CreateObject("Generic VR Player");
            player.AddComponent<NetworkView>();
            return player;
        }));
    }

    private static void Login(GameHost host)
    {
        var name = host.CreateObject("Name Field").AddComponent<TextInputField>();
        host.CreateObject("Login Manager").AddComponent<LoginManager>().PlayerName_InputName = name;
    }

    private static void Home(GameHost host)
    {
        var manager = host.CreateObject("Room Manager").AddComponent<RoomManager>();
        foreach (var field in typeof(RoomManager).GetFields().Where(f => f.FieldType == typeof(TextLabel)))
        {
            field.SetValue(manager, host.CreateObject(field.Name).AddComponent<TextLabel>());
        }
    }

    private static void World(GameHost host)
    {
        var spawner = host.CreateObject("Spawner").AddComponent<SpawnManager>();
        SceneObject point = host.CreateObject("Point", spawner.Transform);
        point.Transform.Position = new Vector3(0, 0, 5);
        spawner.spawnPositions = [point.Transform];
        host.CreateObject("World Manager").AddComponent<VirtualWorldManager>();
    }
}
