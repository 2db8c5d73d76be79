/*
 * Checks the online scenes from login through home to the worlds and the disconnection room: which
 * components each holds, and whether their references and buttons lead where they should. Names
 * carry much of the meaning, since a mode name forms scene names, arena names and a component type
 * name, and MapTypeOf turns a board column and row into the expected map string. The world helpers
 * read whatever scene is active, so a scene must be loaded before they are called.
 */
using System.Numerics;
using System.Reflection;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Game.Online;
using VrArcade.Game.Play;
using VrArcade.Game.Tests.Play;
using VrArcade.Platform.Xr;

namespace VrArcade.Game.Tests.Content;

/// <summary>The login, home, world and disconnection scenes hold what the online flow needs of them.</summary>
public sealed class OnlineSceneSetTests : PlayTest
{
    /// <summary>
    /// These strings are compared with the names of the map board's columns, so spelling and case
    /// must match the scene content.
    /// </summary>
    private static readonly string[] Modes = ["Box", "Espadas", "Muros", "Mixto"];

    /// <summary>
    /// The first test requires each type listed here to occur in at least one catalogue scene, so
    /// an entry without a scene makes it fail.
    /// </summary>
    private static readonly Type[] LoginManagerTypes =
        [typeof(LoginManager), typeof(LoguinManagerBoxNormal), typeof(LoguinManagerEspadasNormal), typeof(LoguinManagerMixtoNormal), typeof(LoguinManagerMurosNormal), typeof(LoguinManagerNormal)];

    /// <summary>
    /// xUnit constructs the class anew for each test case, so the content is installed before every
    /// one.
    /// </summary>
    public OnlineSceneSetTests() => RealContent.Load(Host);

    [Fact]
    public void Each_login_scene_holds_one_login_manager_and_every_manager_is_reachable_from_the_first_scene()
    {
        var managerOf = new Dictionary<string, Type>();
        foreach (string scene in Host.Catalogue.Names)
        {
            Host.LoadScene(scene);
            // Types are compared exactly, so a manager deriving from another listed one is not
            // counted a second time under its base. Disabled managers are left out.
            List<Component> managers = LoginManagerTypes.SelectMany(t => Host.FindAll<Component>().Where(c => c.GetType() == t && c.Enabled)).ToList();
            Assert.True(managers.Count <= 1, $"{scene} holds {managers.Count} login managers");
            if (managers.Count == 1)
            {
                managerOf[scene] = managers[0].GetType();
                // The managers are handled as plain components, so the field is fetched by name.
                // GetField without flags finds public fields only; a renamed or private field ends
                // here in a null reference.
                var field = (TextInputField?)managers[0].GetType().GetField("PlayerName_InputName")!.GetValue(managers[0]);
                Assert.True(field is not null, $"{scene}: the login manager has no name field");
            }
        }

        Assert.Equal(typeof(LoguinManagerNormal), managerOf[Host.Catalogue.NameAt(0)]);
        Assert.Equal(typeof(LoginManager), managerOf[Host.Catalogue.NameAt(1)]);
        // Distinct allows several scenes to share a manager type, while the comparison still
        // demands that no listed type is missing.
        Assert.Equal(LoginManagerTypes.Select(t => t.Name).Order(), managerOf.Values.Select(t => t.Name).Distinct().Order());
        Host.LoadScene(0);
        // Inactive objects are searched as well, so a scene change on a hidden panel counts as
        // reachable.
        List<string> reachable = Host.FindAll<CambioEscena>(includeInactive: true).Select(c => c.nombreDeEscenaACargar).ToList();
        // The first argument is the required subset. It includes the first scene itself, so that
        // scene must also be named as a destination; further destinations are allowed.
        Assert.Superset(managerOf.Keys.ToHashSet(), reachable.ToHashSet());
    }

    public static TheoryData<string, string[]> HomeScenes => new()
    {
        { "HomeScene", Modes },
        { "HomeSceneNormal", Modes },
        { "HomeSceneMurosNormal", ["Muros"] },
        { "HomeSceneBoxNormal", ["Box"] },
        { "HomeSceneEspadasNormal", ["Espadas"] },
        { "HomeSceneMixtoNormal", ["Mixto"] },
    };

    [Theory]
    [MemberData(nameof(HomeScenes))]
    public void A_home_scene_offers_its_maps_each_button_entering_its_own_map(string scene, string[] modes)
    {
        Host.LoadScene(scene);
        Host.Step(Frame);
        RoomManager rooms = Assert.Single(Host.FindAll<RoomManager>());
        // The chosen map is held in a private field, so reflection reads it after each click.
        FieldInfo mapType = typeof(RoomManager).GetField("mapType", BindingFlags.NonPublic | BindingFlags.Instance)!;
        var entered = new List<string>();
        foreach (UiButton button in Host.FindAll<UiButton>().Where(b => b.Name == "Enter Button"))
        {
            button.Click();
            entered.Add((string)mapType.GetValue(rooms)!);
            // The button's column is its mode, its row the map of that mode.
            string row = button.Transform.Parent!.SceneObject.Name;
            string mode = button.Transform.Parent.Parent!.SceneObject.Name;
            Assert.Equal(MapTypeOf(mode, row), entered[^1]);
        }

        // Sorting ignores the order of the buttons but still catches a missing or doubled map:
        // four modes with five rows need 20 buttons, a single mode needs 5.
        Assert.Equal(modes.SelectMany(m => Rows.Select(r => MapTypeOf(m, r))).Order(), entered.Order());
        Assert.Single(Host.FindAll<ReturnLoguin>());
        // The board's labels sit beside the buttons and read as counts before the first update.
        Assert.Equal("0 / 4", rooms.OccupancyRateText_ForBox.Text);
        Assert.Equal("0 / 1", rooms.OccupancyRateText_ForMurosN3.Text);
        // Positions count from zero, so 5 is the sixth catalogue entry. Reordering the catalogue
        // breaks this check.
        Assert.Equal(new[] { 5, 6, 7, 8 }.Select(Host.Catalogue.NameAt), ["HomeSceneMurosNormal", "HomeSceneBoxNormal", "HomeSceneEspadasNormal", "HomeSceneMixtoNormal"]);
    }

    private static readonly string[] Rows = ["Multiplayer", "Level 1", "Level 2", "Level 3", "Level 4"];

    /// <summary>
    /// Builds the expected map string: Box with "Multiplayer" gives "box", with "Level 1" "boxN"
    /// and with "Level 3" "boxN3". Muros alone keeps its capital, as in "MurosN2".
    /// </summary>
    private static string MapTypeOf(string mode, string row)
    {
        string type = mode == "Muros" ? "Muros" : mode.ToLowerInvariant();
        return row switch
        {
            "Multiplayer" => type,
            "Level 1" => type + "N",
            _ => type + "N" + row[^1],
        };
    }

    [Theory]
    [InlineData("Box")]
    [InlineData("Espadas")]
    [InlineData("Muros")]
    [InlineData("Mixto")]
    public void A_mode_has_a_four_lane_map_and_four_levels_that_get_harder_each_in_a_hall_of_its_own(string mode)
    {
        Host.LoadScene($"World_{mode}_Multiplayer");
        AssertWorldBasics(mode);
        Assert.Single(Host.FindAll<SpawnManager>());
        Assert.Single(Host.FindAll<GameSceneManager>());
        Assert.Single(Host.FindAll<ScoreManager>());
        CubeSpawnManager lanes = Assert.Single(Host.FindAll<CubeSpawnManager>());
        AssertTargetsOfMode(mode, lanes.Cubeprefabs.Select(p => p.Name));
        // The four lanes together must have 16 different positions, so a point shared between
        // lanes lowers the count and fails.
        Assert.Equal(16, new[] { lanes.Spawnpoints, lanes.Spawnpoints2, lanes.Spawnpoints3, lanes.Spawnpoints4 }.SelectMany(p => p).Select(p => p.Transform.Position).Distinct().Count());

        // The rates must fall strictly from level to level. For example 2, 1.5, 1, 0.5 passes,
        // while 2, 1, 1, 0.5 fails because Distinct leaves only three values to compare with four.
        var levels = new List<(float Rate, Vector3[] Points)>();
        for (int level = 1; level <= 4; level++)
        {
            // Level 1 carries no number in its scene name: World_Box_Normal is followed by
            // World_Box_Normal2.
            Host.LoadScene($"World_{mode}_Normal{(level == 1 ? "" : level.ToString())}");
            AssertWorldBasics(mode);
            Assert.Single(Host.FindAll<SpawnManagerN>());
            if (mode == "Muros")
            {
                Assert.Single(Host.FindAll<GameSceneManagerNormalMuros>());
                Assert.Single(Host.FindAll<ScoreManagerNormalMuros>());
            }
            else
            {
                Assert.Single(Host.FindAll<GameSceneManagerNormal>());
                Assert.Single(Host.FindAll<ScoreManagerNormal>());
            }
            levels.Add(SpawnerOf(mode));
        }

        // Faster from level to level, and no two levels send their targets from the same points.
        Assert.True(levels.Select(l => l.Rate).SequenceEqual(levels.Select(l => l.Rate).OrderDescending().Distinct()), $"{mode}: rates {string.Join(", ", levels.Select(l => l.Rate))}");
        // Arrays compare by reference, so each level's points are joined into one text to compare
        // them by value.
        Assert.Equal(4, levels.Select(l => string.Join(";", l.Points)).Distinct().Count());
    }

    /// <summary>
    /// Reads rate and points from whichever of two spawner types the active scene uses, and checks
    /// the target prefabs on the way. If the object has neither component, the call fails on a null
    /// reference.
    /// </summary>
    private (float Rate, Vector3[] Points) SpawnerOf(string mode)
    {
        SceneObject spawner = Host.FindObject("Cube Spawn Manager")!;
        if (spawner.GetComponent<CubeSpawnManagerNormal>() is { } four)
        {
            AssertTargetsOfMode(mode, four.Cubeprefabs.Select(p => p.Name));
            return (four.timeRate, four.Spawnpoints.Select(p => p.Transform.Position).ToArray());
        }
        CubeSpawnManagerNormal2 six = spawner.GetComponent<CubeSpawnManagerNormal2>()!;
        AssertTargetsOfMode(mode, six.Cubeprefabs.Select(p => p.Name));
        return (six.timeRate, six.Spawnpoints.Select(p => p.Transform.Position).ToArray());
    }

    /// <summary>Muros sends walls only, Box and Espadas cubes only; Mixto mixes them.</summary>
    private static void AssertTargetsOfMode(string mode, IEnumerable<string> targets)
    {
        // The list must hold exactly two prefabs, and their order counts: Mixto needs the cube
        // first and the wall second.
        List<bool> walls = targets.Select(t => t.StartsWith("Walls", StringComparison.Ordinal)).ToList();
        Assert.Equal(mode switch { "Muros" => [true, true], "Mixto" => [false, true], _ => [false, false] }, walls);
    }

    private void AssertWorldBasics(string mode)
    {
        string scene = Host.ActiveScene.Name;
        Assert.Single(Host.FindAll<VirtualWorldManager>());
        // A world must come without a rig, because the player object brings one when it is
        // instantiated.
        Assert.Null(Host.FindObject("XR Origin"));
        // The button may belong to either manager type, but Single throws unless the two searches
        // together yield exactly one.
        SceneObject goHome = Host.FindAll<LocalPlayerUIManager>().Select(m => m.GoHome_Button)
            .Concat(Host.FindAll<LocalPlayerUIManagerN>().Select(m => m.GoHome_Button)).Single();
        Assert.NotNull(goHome.GetComponent<UiButton>());
        Assert.Single(Host.FindAll<ReturnLoguin>());
        // The name is assembly-qualified because the type lives outside the test assembly. An
        // unknown name yields null, which matches no component, so the next assertion fails.
        Type home = Type.GetType($"VrArcade.Game.Online.ReturnHome{mode}, VrArcade.Game")!;
        Assert.Single(Host.FindAll<Component>(), c => c.GetType() == home);
        string floor = Host.FindObject($"Arena {mode}")!.Transform.FindPath("Floor")!.SceneObject.GetComponent<MeshRenderer>()!.Material!.Name;
        Assert.True(floor.StartsWith(mode, StringComparison.Ordinal), $"{scene} stands on {floor}");
    }

    [Fact]
    public void In_a_world_the_local_player_object_brings_the_rig_gets_the_hand_items_and_the_final_panel_at_game_over()
    {
        Host.LoadScene("World_Mixto_Normal");
        Host.Step(Frame);
        // Placed away from the origin, so that the last assertion can tell a panel positioned
        // relative to the rig from one at a fixed world point.
        SceneObject player = Host.Instantiate("Generic VR Player", new Vector3(0.5f, 0f, -0.5f), Quaternion.Identity);
        Host.Step(Frame);

        XrRig rig = player.Transform.FindPath("XR Origin")!.SceneObject.GetComponent<XrRig>()!;
        Assert.True(rig.IsActiveAndEnabled);
        Assert.Contains("Blade", rig.LeftHand.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Contains("Gun", rig.RightHand.Transform.Children.Select(c => c.SceneObject.Name));

        StepUntil(() => Infos().Contains("Game Over"), 100);
        Assert.Equal(rig.Transform.Position + new Vector3(0f, 2f, 4f), Host.FindObject("Final Score")!.Transform.Position);
    }

    [Fact]
    public void The_disconnection_scene_is_a_room_with_a_way_back_to_a_login_scene()
    {
        // The text "0" is a scene name here, whereas the number 0 used above picks the first
        // catalogue entry.
        Host.LoadScene("0");
        Host.Step(Frame);
        Assert.NotNull(Host.FindObject("XR Origin"));
        UiButton login = Host.FindObject("Disconnected Canvas")!.Transform.FindPath("Login Button")!.SceneObject.GetComponent<UiButton>()!;
        login.Click();
        Host.Step(Frame);
        Assert.Single(Host.FindAll<LoginManager>());
    }
}
