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
/// Small stand-ins for the online scenes, at the catalogue places the return components name: login scenes
/// at 0 and 1, the four mode home scenes at 5 to 8, "HomeScene", the twenty worlds and the disconnection
/// scene "0". Each world has a spawner over the points A, B, C, a world manager, the go-home button and
/// one object per return component (<see cref="ReturnLoguinNormal"/> in the Normal levels only).
/// </summary>
internal static class FixtureScenes
{
    public static readonly Vector3[] SpawnPoints = [new(-2, 0, 5), new(0, 0, 5), new(2, 0, 5)];

    public static readonly string[] Worlds =
    [
        "World_Box_Multiplayer", "World_Espadas_Multiplayer", "World_Muros_Multiplayer", "World_Mixto_Multiplayer",
        "World_Box_Normal", "World_Box_Normal2", "World_Box_Normal3", "World_Box_Normal4",
        "World_Espadas_Normal", "World_Espadas_Normal2", "World_Espadas_Normal3", "World_Espadas_Normal4",
        "World_Muros_Normal", "World_Muros_Normal2", "World_Muros_Normal3", "World_Muros_Normal4",
        "World_Mixto_Normal", "World_Mixto_Normal2", "World_Mixto_Normal3", "World_Mixto_Normal4",
    ];

    public static void Install(GameHost host)
    {
        host.Catalogue.Add("LoginNormal", new CodeScene(h => Login<LoguinManagerNormal>(h)));
        host.Catalogue.Add("Login", new CodeScene(h => Login<LoginManager>(h)));
        foreach (string empty in new[] { "StartScene", "GameScene", "Tutorial_menus" })
        {
            host.Catalogue.Add(empty, new CodeScene(_ => { }));
        }
        foreach (string home in new[] { "HomeSceneMurosNormal", "HomeSceneBoxNormal", "HomeSceneEspadasNormal", "HomeSceneMixtoNormal", "HomeScene", "HomeSceneNormal" })
        {
            host.Catalogue.Add(home, new CodeScene(Home));
        }
        foreach (string world in Worlds)
        {
            host.Catalogue.Add(world, new CodeScene(h => World(h, normalLevel: world.Contains("Normal", StringComparison.Ordinal))));
        }
        host.Catalogue.Add("0", new CodeScene(h => h.CreateObject("Disconnected")));
        host.Templates.Register(new CodeTemplate("Generic VR Player", h =>
        {
            SceneObject player = h.CreateObject("Generic VR Player");
            player.AddComponent<NetworkView>();
            return player;
        }));
    }

    private static void Login<TManager>(GameHost host) where TManager : MultiplayerCallbackReceiver, new()
    {
        SceneObject canvas = host.CreateObject("Login Canvas");
        var name = host.CreateObject("Name Field", canvas.Transform).AddComponent<TextInputField>();
        TManager manager = host.CreateObject("Login Manager").AddComponent<TManager>();
        typeof(TManager).GetField("PlayerName_InputName")!.SetValue(manager, name);
        var ui = host.CreateObject("Login UI").AddComponent<LoginUIManager>();
        ui.ConnectOptionsPanelGameobject = host.CreateObject("Connect Options", canvas.Transform);
        ui.ConnectWithNamePanelGameobject = host.CreateObject("Connect With Name", canvas.Transform);
        ui.ConnectWithNamePanelNormalGameobject = host.CreateObject("Connect With Name Normal", canvas.Transform);
        ui.ConnectOptionsPanelGameobject.SetActive(false);
    }

    private static void Home(GameHost host)
    {
        var manager = host.CreateObject("Room Manager").AddComponent<RoomManager>();
        SceneObject board = host.CreateObject("Board");
        foreach (var field in typeof(RoomManager).GetFields().Where(f => f.FieldType == typeof(TextLabel)))
        {
            var label = host.CreateObject(field.Name, board.Transform).AddComponent<TextLabel>();
            label.Text = "-";
            field.SetValue(manager, label);
        }
    }

    private static void World(GameHost host, bool normalLevel)
    {
        var spawner = host.CreateObject("Spawner").AddComponent<SpawnManager>();
        spawner.spawnPositions = SpawnPoints.Select((p, i) =>
        {
            SceneObject point = host.CreateObject("Point " + (char)('A' + i), spawner.Transform);
            point.Transform.Position = p;
            point.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1f + i, 0, 0);
            return point.Transform;
        }).ToArray();
        host.CreateObject("World Manager").AddComponent<VirtualWorldManager>();
        SceneObject menu = host.CreateObject("Hand Menu");
        SceneObject goHome = host.CreateObject("Go Home", menu.Transform);
        goHome.AddComponent<UiButton>();
        menu.AddComponent<LocalPlayerUIManager>().GoHome_Button = goHome;
        host.CreateObject("Return Home Box").AddComponent<ReturnHomeBox>();
        host.CreateObject("Return Home Espadas").AddComponent<ReturnHomeEspadas>();
        host.CreateObject("Return Home Mixto").AddComponent<ReturnHomeMixto>();
        host.CreateObject("Return Home Muros").AddComponent<ReturnHomeMuros>();
        host.CreateObject("Return Loguin").AddComponent<ReturnLoguin>();
        // It answers every leave of the room, the go-home button's too, so only the Normal levels hold it.
        if (normalLevel)
        {
            host.CreateObject("Return Loguin Normal").AddComponent<ReturnLoguinNormal>();
        }
    }
}
