/*
 * Runs two players into the same multiplayer world, presses one way out as the first of them, and
 * checks where that player ends and what the other one sees. Each row of the table gives the
 * button, the scene it must lead to, and the connection and scene synchronisation state expected
 * there. After the shared checks the test splits three ways: still connected, left at a login
 * scene, or left in another scene while disconnected. Each branch then proves that the player can
 * carry on from there.
 */
using VrArcade.Game.Online;

namespace VrArcade.Game.Tests.Online;

public sealed class WaysOutTests
{
    public static TheoryData<string, string, string, string, bool, bool> Ways => new()
    {
        // enter button, its world, the way out pressed there, the scene it ends in, still connected, scene synchronisation
        { RealScenes.BoxEnter, "World_Box_Multiplayer", "World Exits/Go Home Button", "0", false, true },
        { RealScenes.BoxEnter, "World_Box_Multiplayer", "World Exits/Mode Home Button", "HomeSceneBoxNormal", true, true },
        { "Map Board/Espadas/Multiplayer/Enter Button", "World_Espadas_Multiplayer", "World Exits/Mode Home Button", "HomeSceneEspadasNormal", true, true },
        { "Map Board/Mixto/Multiplayer/Enter Button", "World_Mixto_Multiplayer", "World Exits/Mode Home Button", "HomeSceneMixtoNormal", true, true },
        { "Map Board/Muros/Multiplayer/Enter Button", "World_Muros_Multiplayer", "World Exits/Mode Home Button", "HomeSceneMurosNormal", true, true },
        { RealScenes.BoxEnter, "World_Box_Multiplayer", "World Exits/Login Button", "Login", false, false },
        { "Map Board/Box/Level 2/Enter Button", "World_Box_Normal2", "World Exits/Levels Login Button", "LoginNormal", false, true },
        // A level's way to its login answers every leave: going home from a level ends there too.
        { "Map Board/Espadas/Level 1/Enter Button", "World_Espadas_Normal", "World Exits/Go Home Button", "LoginNormal", false, true },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Each_way_out_ends_in_its_scene_and_connection_state_and_the_others_see_the_player_go(
        string enter, string world, string way, string scene, bool connected, bool sync)
    {
        using var online = RealScenes.Start();
        Player ana = online.EnterReal("Ana", enter, world);
        Player kiwi = online.EnterReal("Kiwi", enter, world);
        online.StepUntil(() => kiwi.PlayerObjects.Count == 2 && ana.PlayerObjects.Count == 2, "both see both");

        ana.Press(way);
        // The lobby is awaited only for rows that stay connected; a disconnected player would
        // never satisfy it and the wait would fail.
        online.StepUntil(() => ana.Scene == scene && ana.Service.IsConnected == connected && (!connected || ana.Service.InLobby), $"ana in {scene}");
        // Steps on after the condition first holds, so that a late scene switch or reconnection
        // would show up in the assertion below.
        online.StepFor(20);

        Assert.Equal((scene, connected, sync), (ana.Scene, ana.Service.IsConnected, ana.Service.AutomaticallySyncScene));
        // Both players saw two player objects before the press, so one left means the leaver's
        // object is gone while the other player stays in the world.
        online.StepUntil(() => kiwi.PlayerObjects.Count == 1, "ana's player gone from kiwi");
        Assert.Equal(world, kiwi.Scene);
        if (connected)
        {
            // Back in the lobby without reconnecting by hand: the board gets updates again.
            OnlineSteps.InOrder(ana.LinesFrom("Kiwi joined to"), "Connected to servers again.", "Joined the Lobby.");
            // The middle part of the world name picks the label field: "World_Box_Multiplayer"
            // gives "Box", hence OccupancyRateText_ForBox. Renaming a world or one of those fields
            // breaks this lookup only at run time.
            string mode = world.Split('_')[1];
            var label = (Engine.Ui.TextLabel)typeof(RoomManager).GetField("OccupancyRateText_For" + mode)!.GetValue(ana.Only<RoomManager>())!;
            online.StepUntil(() => label.Text == "1 / 4", $"ana's board shows kiwi alone in the {mode} room");
        }
        else if (scene.StartsWith("Login", StringComparison.Ordinal))
        {
            // A later connection without typing keeps the name set before.
            ana.Press("Login Canvas/Options Panel/Anonymous Button");
            online.StepUntil(() => ana.Scene.StartsWith("HomeScene", StringComparison.Ordinal) && ana.Service.InLobby, "ana home again");
            Assert.Contains("Connected to Master Server with player name: Ana", ana.LinesFrom("Kiwi joined to"));
        }
        else
        {
            // The disconnection scene leads back to a login scene, which connects again.
            ana.Press("Disconnected Canvas/Login Button");
            online.StepFor(2);
            ana.Press("Login Canvas/Options Panel/Anonymous Button");
            online.StepUntil(() => ana.Scene == "HomeScene" && ana.Service.InLobby, "ana home again");
        }
    }
}
