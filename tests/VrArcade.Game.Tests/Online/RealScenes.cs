using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Game.Tests.Content;

namespace VrArcade.Game.Tests.Online;

/// <summary>A player's steps through the game's own login, home and world scenes, by the objects' paths.</summary>
internal static class RealScenes
{
    public const string BoxEnter = "Map Board/Box/Multiplayer/Enter Button";

    public static OnlinePlayers Start() => new(RealContent.Load);

    /// <summary>Opens the login scene, types the name, connects and waits for the lobby of the home scene.</summary>
    public static Player LogInReal(this OnlinePlayers online, string nickname, string login = "Login", string home = "HomeScene") =>
        online.LogInReal(online.Add(login), nickname, home);

    /// <summary>Removes a player from the room as a closed program would: its service and host end.</summary>
    public static void Quit(this OnlinePlayers online, Player player) => online.Remove(player);

    /// <summary>Types the name in the login scene that <paramref name="player"/> has open, connects and waits for the lobby.</summary>
    public static Player LogInReal(this OnlinePlayers online, Player player, string nickname, string home)
    {
        player.Press("Login Canvas/Options Panel/Name Button");
        online.StepFor(1);
        player.Object("Login Canvas/Name Panel/Name Field").GetComponent<TextInputField>()!.Type(nickname);
        player.Press("Login Canvas/Name Panel/Connect Button");
        online.StepUntil(() => player.Scene == home && player.Lines.Contains("Joined the Lobby."), $"{nickname} in the lobby of {home}");
        return player;
    }

    /// <summary>Logs in, presses an enter button of the map board and waits for the world with this player's object in it.</summary>
    public static Player EnterReal(this OnlinePlayers online, string nickname, string enterButton, string world)
    {
        Player player = online.LogInReal(nickname);
        player.Press(enterButton);
        online.StepUntil(() => player.Scene == world && player.PlayerObjects.Any(v => v.IsMine), $"{nickname} in {world}");
        return player;
    }

    public static SceneObject Object(this Player player, string path)
    {
        string[] names = path.Split('/', 2);
        foreach (SceneObject root in player.Host.ActiveScene.RootObjects)
        {
            if (root.Name == names[0] && (names.Length == 1 ? root.Transform : root.Transform.FindPath(names[1])) is { } found)
            {
                return found.SceneObject;
            }
        }
        throw new Xunit.Sdk.XunitException($"no object '{path}' in {player.Scene}");
    }

    public static void Press(this Player player, string path)
    {
        UiButton? button = player.Object(path).GetComponent<UiButton>();
        Assert.True(button is { IsActiveAndEnabled: true, Interactable: true }, $"'{path}' is not a button that can be pressed in {player.Scene}");
        button.Click();
    }
}
