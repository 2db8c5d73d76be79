using VrArcade.Engine.Ui;
using VrArcade.Game.Online;

namespace VrArcade.Game.Tests.Online;

/// <summary>The steps a player takes, as the flow tests repeat them.</summary>
internal static class OnlineSteps
{
    /// <summary>Types the name in the login scene, presses connect and waits for the lobby of the home scene.</summary>
    public static Player LogIn(this OnlinePlayers online, string nickname, string homeScene = "HomeScene")
    {
        Player player = online.Add(homeScene == "HomeScene" ? "Login" : "LoginNormal");
        player.Host.FindObject("Name Field")!.GetComponent<TextInputField>()!.Type(nickname);
        if (homeScene == "HomeScene")
        {
            player.Only<LoginManager>().ConnectToServer();
        }
        else
        {
            player.Only<LoguinManagerNormal>().ConnectToServer();
        }
        online.StepUntil(() => player.Scene == homeScene && player.Lines.Contains("Joined the Lobby."), $"{nickname} in the lobby");
        return player;
    }

    /// <summary>Logs in, presses the enter button of <paramref name="map"/> and waits for the world scene.</summary>
    public static Player EnterWorld(this OnlinePlayers online, string nickname, Action<RoomManager> press, string world)
    {
        Player player = online.LogIn(nickname);
        press(player.Only<RoomManager>());
        online.StepUntil(() => player.Scene == world && player.PlayerObjects.Count > 0, $"{nickname} in {world}");
        return player;
    }

    /// <summary>Asserts that <paramref name="expected"/> appear in <paramref name="lines"/> in this order, other lines allowed between them.</summary>
    public static void InOrder(IReadOnlyList<string> lines, params string[] expected)
    {
        int at = 0;
        foreach (string line in expected)
        {
            int found = -1;
            for (int i = at; i < lines.Count; i++)
            {
                if (lines[i] == line)
                {
                    found = i;
                    break;
                }
            }
            Assert.True(found >= 0, $"'{line}' missing after line {at} in:\n{string.Join("\n", lines)}");
            at = found + 1;
        }
    }
}
