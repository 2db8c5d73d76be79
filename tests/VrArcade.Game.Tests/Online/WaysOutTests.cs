using VrArcade.Engine.Ui;
using VrArcade.Game.Online;

namespace VrArcade.Game.Tests.Online;

public sealed class WaysOutTests
{
    public static TheoryData<string, bool, string, bool, bool> Ways => new()
    {
        // way, from a Normal level's world, scene it ends in, still connected, scene synchronisation
        { "Go Home", false, "0", false, true },
        { "Return Home Box", false, "HomeSceneBoxNormal", true, true },
        { "Return Home Espadas", false, "HomeSceneEspadasNormal", true, true },
        { "Return Home Mixto", false, "HomeSceneMixtoNormal", true, true },
        { "Return Home Muros", false, "HomeSceneMurosNormal", true, true },
        { "Return Loguin", false, "Login", false, false },
        // The world manager ends the connection on the same leave; the switch to index 0 comes first.
        { "Return Loguin Normal", true, "LoginNormal", false, true },
        { "Go Home", true, "LoginNormal", false, true },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Each_way_out_ends_in_its_scene_and_connection_state_and_the_others_see_the_player_go(string way, bool normalLevel, string scene, bool connected, bool sync)
    {
        using var online = new OnlinePlayers();
        Action<RoomManager> enter = normalLevel ? r => r.OnEnterButtonClicked_BoxN() : r => r.OnEnterButtonClicked_Box();
        string world = normalLevel ? "World_Box_Normal" : "World_Box_Multiplayer";
        Player ana = online.EnterWorld("Ana", enter, world);
        Player kiwi = online.EnterWorld("Kiwi", enter, world);
        online.StepUntil(() => kiwi.PlayerObjects.Count == 2 && ana.PlayerObjects.Count == 2, "both see both");

        Take(ana, way);
        online.StepUntil(() => ana.Scene == scene && ana.Service.IsConnected == connected && (!connected || ana.Service.InLobby), $"ana in {scene}");
        online.StepFor(20);

        Assert.Equal((scene, connected, sync), (ana.Scene, ana.Service.IsConnected, ana.Service.AutomaticallySyncScene));
        online.StepUntil(() => kiwi.PlayerObjects.Count == 1, "ana's player gone from kiwi");
        Assert.Equal(world, kiwi.Scene);
        if (connected)
        {
            // Back in the lobby without reconnecting by hand: the board gets updates again.
            OnlineSteps.InOrder(ana.LinesFrom("Kiwi joined to"), "Connected to servers again.", "Joined the Lobby.");
            online.StepUntil(() => ana.Only<RoomManager>().OccupancyRateText_ForBox.Text == "1 / 4", "ana's board shows kiwi's room");
        }
        else if (scene.StartsWith("Login", StringComparison.Ordinal))
        {
            // A later connection keeps the name set before.
            ConnectAnonymously(ana);
            online.StepUntil(() => ana.Scene.StartsWith("HomeScene", StringComparison.Ordinal), "ana home again");
            Assert.Contains("Connected to Master Server with player name: Ana", ana.LinesFrom("Kiwi joined to"));
        }
    }

    private static void ConnectAnonymously(Player player)
    {
        if (player.Scene == "Login")
        {
            player.Only<LoginManager>().ConnectAnonymously();
        }
        else
        {
            player.Only<LoguinManagerNormal>().ConnectAnonymously();
        }
    }

    private static void Take(Player player, string way)
    {
        var target = player.Host.FindObject(way)!;
        switch (way)
        {
            case "Go Home":
                target.GetComponent<UiButton>()!.Click();
                break;
            default:
                target.Components[0].GetType().GetMethod("LeaveRoom")!.Invoke(target.Components[0], null);
                break;
        }
    }
}
