/*
 * Checks where player objects appear in a world, who sees them, and that one world manager holds
 * the single-instance place. Players enter through the game's own scenes or the fixture ones, and
 * reloading the active scene makes the spawner run again while the connection stays up.
 * NetworkViewOf picks out the one object the player owns, and its position and rotation are
 * compared with the spawner's fields. The world manager case needs no server and steps a lone
 * host.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scenes;
using VrArcade.Game.Online;

namespace VrArcade.Game.Tests.Online;

public sealed class SpawningTests
{
    [Fact]
    public void Every_spawn_point_is_drawn_the_last_one_included_and_players_face_forward()
    {
        using var online = RealScenes.Start();
        Player ana = online.EnterReal("Ana", "Map Board/Espadas/Multiplayer/Enter Button", "World_Espadas_Multiplayer");
        var points = ana.Only<SpawnManager>().spawnPositions.Select(t => t.Position).ToHashSet();
        var positions = new List<Vector3>();
        // If four points are equally likely, 40 draws miss one of them in only about 4 of 100,000
        // runs.
        for (int i = 0; i < 40; i++)
        {
            NetworkViewOf(ana, out Vector3 position, out Quaternion rotation);
            positions.Add(position);
            Assert.Equal(Quaternion.Identity, rotation);
            // Reloading the world spawns the player anew at a freshly drawn point. The old object
            // has to be gone by the next round, since NetworkViewOf accepts exactly one.
            ana.Host.LoadScene(ana.Host.ActiveScene.CatalogueIndex);
            online.StepFor(1);
        }

        Assert.Equal(4, points.Count);
        // Set equality works both ways: every point was used, and no player stood anywhere else.
        Assert.Equal(points, positions.ToHashSet());
    }

    [Fact]
    public void A_world_without_spawn_points_still_lets_the_player_in_where_the_spawner_stands()
    {
        using var online = new OnlinePlayers(WithExtraWorlds);
        // Ana enters an ordinary world first, so she is connected and in a room when the world
        // without points opens.
        Player ana = online.EnterWorld("Ana", r => r.OnEnterButtonClicked_Box(), "World_Box_Multiplayer");
        ana.Host.LoadScene("No Spawn Points");
        online.StepFor(2);

        NetworkViewOf(ana, out Vector3 position, out _);
        // This is the spawner's own position as set in WithExtraWorlds; it differs from the
        // origin, so a default position would not pass.
        Assert.Equal(new Vector3(4, 0, 6), position);
        Assert.Contains(ana.Problems, p => p.Contains("has no spawn positions", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_creates_its_player_only_while_connected_at_its_fixed_point()
    {
        using var online = RealScenes.Start();
        Player offline = online.Add("World_Box_Normal3");
        // The offline host has a multiplayer service but never connects, and three frames give a
        // spawner time to act if it were going to.
        online.StepFor(3);
        Assert.Empty(offline.PlayerObjects);

        Player ana = online.EnterReal("Ana", "Map Board/Box/Level 3/Enter Button", "World_Box_Normal3");
        NetworkViewOf(ana, out Vector3 position, out Quaternion rotation);
        Assert.Equal((ana.Only<SpawnManagerN>().spawnPosition, Quaternion.Identity), (position, rotation));
    }

    [Fact]
    public void A_late_joiner_sees_the_earlier_players_and_a_reopened_world_adds_one_more_player_object()
    {
        using var online = RealScenes.Start();
        string enter = "Map Board/Muros/Multiplayer/Enter Button";
        Player ana = online.EnterReal("Ana", enter, "World_Muros_Multiplayer");
        Player lima = online.EnterReal("Lima", enter, "World_Muros_Multiplayer");
        // Kiwi comes last on purpose: the other two are already in the world and log an arrival
        // with a player count of 3.
        Player kiwi = online.EnterReal("Kiwi", enter, "World_Muros_Multiplayer");

        online.StepUntil(() => new[] { ana, kiwi, lima }.All(p => p.PlayerObjects.Count == 3), "everyone sees three players");
        // The names are sorted before comparing, so the order in which the objects arrived does
        // not matter.
        Assert.Equal(["Ana", "Kiwi", "Lima"], kiwi.PlayerObjects.Select(v => v.Owner!.NickName).Order());
        Assert.Single(kiwi.PlayerObjects, v => v.IsMine);
        // Each client's own world manager logs the arrival.
        Assert.All(new[] { ana, lima }, p => Assert.Contains("Kiwi joined to: Player count: 3", p.Lines));

        // The other clients keep Ana's first object and receive one more, so their count goes from
        // 3 to 4.
        ana.Host.LoadScene(ana.Host.ActiveScene.CatalogueIndex);
        online.StepUntil(() => kiwi.PlayerObjects.Count == 4 && lima.PlayerObjects.Count == 4, "ana's second player object arrives");
        Assert.Equal(2, kiwi.PlayerObjects.Count(v => v.Owner!.NickName == "Ana"));
        Assert.Equal(2, lima.PlayerObjects.Count(v => v.Owner!.NickName == "Ana"));
        // On Ana's own host the reload removed her earlier object, which leaves one, while the
        // others count two of hers.
        Assert.Single(ana.PlayerObjects, v => v.IsMine);
    }

    [Fact]
    public void A_second_world_manager_in_a_scene_removes_itself_and_the_first_keeps_the_place()
    {
        using var host = new GameHost();
        host.Catalogue.Add("Two Managers", new CodeScene(h =>
        {
            h.CreateObject("First").AddComponent<VirtualWorldManager>();
            h.CreateObject("Second").AddComponent<VirtualWorldManager>();
        }));
        host.LoadScene("Two Managers");
        host.Step(OnlinePlayers.Frame);

        Assert.Equal("First", Assert.Single(host.FindAll<VirtualWorldManager>()).Name);
        Assert.Equal("First", host.SingleInstances.Get<VirtualWorldManager>()!.Name);
        Assert.Null(host.FindObject("Second"));

        // Loading the scene again replaces its objects, so the registered instance must be the new
        // manager and not one left from the first load.
        host.LoadScene("Two Managers");
        host.Step(OnlinePlayers.Frame);
        Assert.Same(Assert.Single(host.FindAll<VirtualWorldManager>()), host.SingleInstances.Get<VirtualWorldManager>());
    }

    /// <summary>
    /// Ignores remote players and fails when the player owns no object or more than one.
    /// </summary>
    private static void NetworkViewOf(Player player, out Vector3 position, out Quaternion rotation)
    {
        var mine = Assert.Single(player.PlayerObjects, v => v.IsMine);
        position = mine.Transform.Position;
        rotation = mine.Transform.Rotation;
    }

    /// <summary>
    /// The fixture scenes are installed first, because EnterWorld passes through their login, home
    /// and box world before the extra scene is loaded.
    /// </summary>
    private static void WithExtraWorlds(GameHost host)
    {
        FixtureScenes.Install(host);
        host.Catalogue.Add("No Spawn Points", new CodeScene(h =>
        {
            var spawner = h.CreateObject("Spawner").AddComponent<SpawnManager>();
            spawner.Transform.Position = new Vector3(4, 0, 6);
            spawner.spawnPositions = [];
        }));
    }
}
