using VrArcade.Game.Online;

namespace VrArcade.Game.Tests.Online;

/// <summary>The steps a player takes, as the flow tests repeat them.</summary>
internal static class OnlineSteps
{
    /// <summary>In the bare scenes: types the name, connects, presses the enter button of a map and waits for its world.</summary>
    public static Player EnterWorld(this OnlinePlayers online, string nickname, Action<RoomManager> press, string world)
    {
        Player player = online.Add("Login");
        player.Only<LoginManager>().PlayerName_InputName!.Type(nickname);
        player.Only<LoginManager>().ConnectToServer();
        online.StepUntil(() => player.Scene == "HomeScene" && player.Lines.Contains("Joined the Lobby."), $"{nickname} in the lobby");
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
