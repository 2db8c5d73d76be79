/*
 * Plays the online route with two clients and then examines the shared world from each side.
 * LogInAndEnter takes one player from the login scene to the Box world by way of Press, waiting
 * after each network step until its result shows. The second player starts only after the first is
 * in the world, so the second enters a room that is already occupied. The closing checks run for
 * both players, with the roles of own and other object swapped.
 */
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Game.Tests.Online;
using VrArcade.Platform.Multiplayer;
using VrArcade.Platform.Xr;

namespace VrArcade.Game.Tests.Content;

/// <summary>Two players go through the game's own login, home and world scenes by pressing their buttons, over loopback.</summary>
public sealed class TwoPlayersInTheRealScenesTests
{
    [Fact]
    public void Both_players_reach_the_box_lanes_each_driving_only_their_own_rig_with_the_guns_and_seeing_the_other()
    {
        using var online = new OnlinePlayers(RealContent.Load);
        Player ana = LogInAndEnter(online, "Ana");
        Player kiwi = LogInAndEnter(online, "Kiwi");
        online.StepUntil(() => ana.PlayerObjects.Count == 2 && kiwi.PlayerObjects.Count == 2, "both players see two player objects");
        // Runs on for three more seconds, so that problems arising after the meeting are also
        // caught.
        online.StepFor(3);

        foreach (Player player in new[] { ana, kiwi })
        {
            Assert.Equal("World_Box_Multiplayer", player.Scene);
            // The search covers active objects only, so the other player's switched-off rig is not
            // counted.
            XrRig local = Assert.Single(player.Host.FindAll<XrRig>());
            Assert.True(local.Transform.Root.SceneObject.GetComponent<NetworkView>()!.IsMine);
            Assert.Contains("Gun", local.LeftHand.Transform.Children.Select(c => c.SceneObject.Name));
            Assert.Contains("Gun", local.RightHand.Transform.Children.Select(c => c.SceneObject.Name));
            NetworkView other = Assert.Single(player.PlayerObjects, v => !v.IsMine);
            SceneObject otherRig = other.Transform.FindPath("XR Origin")!.SceneObject;
            Assert.False(otherRig.ActiveSelf);
            Assert.True(other.Transform.FindPath("Avatar/Head")!.SceneObject.ActiveInHierarchy);
            // One's own avatar head would close round one's own camera: that camera leaves it out, and shows the other's.
            Assert.False(local.Head.Shows(local.Transform.Parent!.FindPath("Avatar/Head")!.SceneObject));
            Assert.True(local.Head.Shows(other.Transform.FindPath("Avatar/Head")!.SceneObject));
            Assert.Empty(player.Problems);
        }
    }

    /// <summary>
    /// The order follows the panels: the name button comes first because Press refuses buttons that
    /// are not on view, and the nickname is typed before connecting.
    /// </summary>
    private static Player LogInAndEnter(OnlinePlayers online, string nickname)
    {
        Player player = online.Add("Login");
        Press(player, "Login Canvas/Options Panel/Name Button");
        player.Host.FindObject("Login Canvas")!.Transform.FindPath("Name Panel/Name Field")!.SceneObject.GetComponent<TextInputField>()!.Type(nickname);
        Press(player, "Login Canvas/Name Panel/Connect Button");
        // Waits for the lobby message as well as the scene, since the scene alone does not show
        // that the lobby was joined.
        online.StepUntil(() => player.Scene == "HomeScene" && player.Lines.Contains("Joined the Lobby."), $"{nickname} in the lobby");
        Press(player, "Map Board/Box/Multiplayer/Enter Button");
        online.StepUntil(() => player.Scene == "World_Box_Multiplayer" && player.PlayerObjects.Count > 0, $"{nickname} in the Box world");
        return player;
    }

    /// <summary>
    /// Splits at the first slash: "Map Board/Box/Multiplayer/Enter Button" looks up "Map Board" and
    /// follows the rest below it. A path without a slash throws.
    /// </summary>
    private static void Press(Player player, string path)
    {
        int slash = path.IndexOf('/');
        SceneObject button = player.Host.FindObject(path[..slash])!.Transform.FindPath(path[(slash + 1)..])!.SceneObject;
        // Click is called directly on the component, so visibility has to be asserted separately.
        Assert.True(button.ActiveInHierarchy, $"{path} is not on view");
        button.GetComponent<UiButton>()!.Click();
    }
}
