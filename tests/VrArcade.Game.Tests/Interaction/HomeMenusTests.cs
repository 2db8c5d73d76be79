/*
 * Drives the menus of the real HomeScene by clicking buttons and performing the input action, then
 * reads the state this leaves in the scene. The constructor loads the content and the scene into
 * the inherited Host and steps one frame before either test body runs. Both tests reach objects by
 * scene path through At and Click, so renaming an object on those paths breaks them.
 */
using System.Numerics;
using System.Reflection;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Game.Online;
using VrArcade.Game.Tests.Content;
using VrArcade.Game.Tests.Play;
using VrArcade.Platform.Xr;

namespace VrArcade.Game.Tests.Interaction;

/// <summary>The home scene's paged level menu and its UI-mode info menu, as the scene wires them.</summary>
public sealed class HomeMenusTests : PlayTest
{
    public HomeMenusTests()
    {
        RealContent.Load(Host);
        Host.LoadScene("HomeScene");
        Host.Step(Frame);
    }

    /// <summary>
    /// The first path segment must name exactly one root object, since Single throws otherwise, and
    /// the rest is searched below that root. "Level Menu/Pages" looks for "Pages" under "Level
    /// Menu", so a path needs at least one slash.
    /// </summary>
    private Transform At(string path) => Host.ActiveScene.RootObjects.Single(o => o.Name == path.Split('/')[0]).Transform.FindPath(path[(path.IndexOf('/') + 1)..])!;

    private void Click(string path) => At(path).SceneObject.GetComponent<UiButton>()!.Click();

    [Fact]
    public void The_next_arrow_slides_to_the_second_mode_whose_level_button_enters_the_same_map_as_the_board_and_reads_Cargando()
    {
        Click("Level Menu/Next Button");
        // Lets the slide run out, because the next check wants the exact resting position.
        Host.RunFor(0.6f, Frame);

        Assert.Equal(new Vector3(-640, 10, 0), At("Level Menu/Pages").LocalPosition);
        Assert.Equal(["BarClosed", "BarOpen", "BarClosed", "BarClosed"],
            Enumerable.Range(1, 4).Select(i => At($"Level Menu/Bar/Dot {i}").SceneObject.GetComponent<UiImage>()!.Sprite));

        FieldInfo mapType = typeof(RoomManager).GetField("mapType", BindingFlags.NonPublic | BindingFlags.Instance)!;
        RoomManager rooms = Assert.Single(Host.FindAll<RoomManager>());
        Click("Map Board/Espadas/Level 2/Enter Button");
        object? fromBoard = mapType.GetValue(rooms);
        // Cleared between the two clicks, so that the second reading cannot be the board's value
        // left over.
        mapType.SetValue(rooms, null);
        Click("Level Menu/Pages/Espadas Page/Level 2 Button");
        Assert.Equal(fromBoard, mapType.GetValue(rooms));
        Assert.Equal("Cargando", At("Level Menu/Pages/Espadas Page/Level 2 Button/Caption").SceneObject.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void The_menu_button_shows_the_info_menu_with_the_right_ray_on_and_its_grab_off_and_one_window_opens_at_a_time()
    {
        SceneObject menu = Host.ActiveScene.RootObjects.Single(o => o.Name == "Info Menu");
        Transform hand = Host.FindObject("XR Origin")!.Transform.Find("Right Controller")!;
        Assert.False(menu.ActiveSelf);

        Host.Input.Action("UI Mode").Perform();

        Assert.True(menu.ActiveSelf);
        Assert.True(hand.SceneObject.GetComponent<RayInteractor>()!.Enabled);
        Assert.False(hand.Find("Grab Volume")!.SceneObject.GetComponent<DirectInteractor>()!.Enabled);
        Click("Info Menu/Modes Button");
        // Modes is still open here, so its window can only be closed by opening About.
        Click("Info Menu/About Button");
        Assert.Equal([false, false, true], new[] { "How To Play", "Modes", "About" }.Select(w => At($"Info Menu/{w} Window").SceneObject.ActiveSelf));
        Click("Info Menu/About Window/Close Button");
        Assert.False(At("Info Menu/About Window").SceneObject.ActiveSelf);

        Host.Input.Action("UI Mode").Perform();
        Assert.False(menu.ActiveSelf);
        Assert.True(hand.Find("Grab Volume")!.SceneObject.GetComponent<DirectInteractor>()!.Enabled);
    }
}
