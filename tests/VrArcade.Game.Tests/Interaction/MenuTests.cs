/*
 * Checks the menu components one at a time on a bare GameHost, with objects built in code instead
 * of a loaded scene. Swipe builds a pager whose pages start at x = 100 and lie 800 apart, and Drag
 * makes the reports that end a swipe. The remaining tests wire their own window manager, loading
 * button or UI switch, trigger it and read public state. Time moves only through Step and RunFor,
 * so a test that checks a position must advance the host first.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Game.Interaction;
using VrArcade.Platform.Tween;
using VrArcade.Platform.Xr;

namespace VrArcade.Game.Tests.Interaction;

public class MenuTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no objects or clock carry
    /// over between them.
    /// </summary>
    private readonly GameHost _host = new();

    /// <summary>
    /// All the fields are assigned inside the creation scope, which closes before the caller
    /// receives the component. Page n rests at x = 100 - 800 * (n - 1), so page 2 is at -700.
    /// </summary>
    private SwipeController Swipe(int pages, int screenWidth = 1000)
    {
        _host.Screen.Width = screenWidth;
        using (_host.BeginCreation())
        {
            SwipeController swipe = _host.CreateObject("Level Menu").AddComponent<SwipeController>();
            swipe.maxPage = pages;
            swipe.levelPagesRect = _host.CreateObject("Pages").Transform;
            swipe.levelPagesRect.LocalPosition = new Vector3(100, 0, 0);
            swipe.pageStep = new Vector3(-800, 0, 0);
            swipe.tweenTime = 0.25f;
            swipe.tweenType = EaseCurve.OutCubic;
            swipe.barClosed = "dot";
            swipe.barOpen = "dot-open";
            swipe.barImage = Enumerable.Range(0, pages).Select(i => _host.CreateObject("Marker " + i).AddComponent<UiImage>()).ToArray();
            swipe.previousBtn = _host.CreateObject("Previous").AddComponent<UiButton>();
            swipe.nextBtn = _host.CreateObject("Next").AddComponent<UiButton>();
            return swipe;
        }
    }

    /// <summary>
    /// The sign of dx gives the direction: negative is a drag to the left, towards the next page.
    /// The end point also lies 10 higher in Y, so the drags are never perfectly level.
    /// </summary>
    private static DragReport Drag(float dx) => new(new Vector2(500, 300), new Vector2(500 + dx, 310));

    [Fact]
    public void A_drag_past_a_fifteenth_of_the_screen_turns_the_page_and_one_short_of_it_slides_back()
    {
        SwipeController swipe = Swipe(pages: 5);
        // 1000 / 15 is 66.67 and the fraction is dropped. The distance must exceed the threshold:
        // 66 leaves the page alone and 67 turns it.
        Assert.Equal(66f, swipe.dragThreshould);

        swipe.OnEndDrag(Drag(-66));
        Assert.Equal(1, swipe.currentPage);
        swipe.OnEndDrag(Drag(-67));
        Assert.Equal(2, swipe.currentPage);
        _host.RunFor(0.1f, 0.02f);
        // At 0.1 s of a 0.25 s tween the progress is 0.4, which a cubic ease-out maps to 1 - 0.6³
        // = 0.784, so x is about -527. It is compared to two decimals because the position is
        // built up over frames.
        float halfway = 100f - 800f * Ease.Evaluate(EaseCurve.OutCubic, 0.1f / 0.25f);
        Assert.Equal(halfway, swipe.levelPagesRect.LocalPosition.X, 2);
        // Brings the total to 0.3 s, past the tween's 0.25 s, so the end position can be compared
        // exactly.
        _host.RunFor(0.2f, 0.02f);
        Assert.Equal(new Vector3(-700, 0, 0), swipe.levelPagesRect.LocalPosition);
    }

    [Fact]
    public void A_drag_to_the_right_on_page_3_of_5_goes_to_page_2_with_its_marker_and_both_arrows()
    {
        SwipeController swipe = Swipe(pages: 5);
        // No frame is stepped in this test, so it checks targetPos, where the pages are heading,
        // and not where they are. The target goes from 100 to -700 to -1500, and the drag brings
        // it back to -700.
        swipe.Next();
        swipe.Next();
        swipe.OnEndDrag(Drag(200));

        Assert.Equal(2, swipe.currentPage);
        Assert.Equal(new Vector3(-700, 0, 0), swipe.targetPos);
        Assert.Equal(["dot", "dot-open", "dot", "dot", "dot"], swipe.barImage.Select(m => m.Sprite));
        Assert.True(swipe.previousBtn.Interactable && swipe.nextBtn.Interactable);
    }

    [Theory]
    [InlineData(5, 1, false, true)]
    [InlineData(5, 5, true, false)]
    [InlineData(1, 1, false, true)]
    public void The_arrows_stop_at_the_ends(int pages, int page, bool previous, bool next)
    {
        SwipeController swipe = Swipe(pages);
        // Paging starts at 1, so page - 1 calls reach the wanted page: four for page 5, none for
        // page 1.
        for (int i = 1; i < page; i++)
        {
            swipe.Next();
        }
        // Towards the page that is not there: nothing happens.
        if (page == 1)
        {
            swipe.Previous();
        }
        // Not an else branch: with a single page both ends apply, and both calls must leave the
        // page at 1.
        if (page == pages)
        {
            swipe.Next();
        }

        Assert.Equal(page, swipe.currentPage);
        Assert.Equal(previous, swipe.previousBtn.Interactable);
        Assert.Equal(next, swipe.nextBtn.Interactable);
    }

    /// <summary>
    /// The four windows have indexes 0 to 3, so 4 is just past the end and -1 just before the
    /// start. An expected open value of -1 matches no window, which makes every expected flag
    /// false.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(4, -1)]
    [InlineData(-1, -1)]
    public void Opening_a_window_closes_the_others_and_an_index_outside_them_leaves_all_closed(int index, int open)
    {
        UIManager manager = _host.CreateObject("Windows").AddComponent<UIManager>();
        manager.canvas = Enumerable.Range(0, 4).Select(i => _host.CreateObject("Window " + i)).ToArray();

        manager.OpenCustomWindow(index);

        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == open), manager.canvas.Select(w => w.ActiveSelf));
    }

    [Fact]
    public void A_loading_button_reads_Cargando_after_every_click_and_stays_clickable()
    {
        UiButton button = _host.CreateObject("Play").AddComponent<UiButton>();
        UiImage image = button.SceneObject.AddComponent<UiImage>();
        CambioTextoBoton loading = button.SceneObject.AddComponent<CambioTextoBoton>();
        loading.button = button;
        loading.buttonText = _host.CreateObject("Caption").AddComponent<TextLabel>();
        loading.pressedSprite = "loading";
        _host.Step(0.02f);

        button.Click();
        // Puts the old caption back, so the final check can only pass if the second click writes
        // the text again.
        loading.buttonText.Text = "Play";
        button.Click();

        Assert.Equal("Cargando", loading.buttonText.Text);
        Assert.Equal("loading", image.Sprite);
        Assert.True(button.Interactable);
    }

    [Fact]
    public void The_UI_switch_shows_the_menu_with_the_ray_and_stops_grabbing_by_touch_then_undoes_it()
    {
        SceneObject pointing = _host.CreateObject("Right Hand");
        RayInteractor ray = pointing.AddComponent<RayInteractor>();
        SceneObject grabbing = _host.CreateObject("Left Hand");
        DirectInteractor direct = grabbing.AddComponent<DirectInteractor>();
        SceneObject menu = _host.CreateObject("Hand Menu");
        InputActionBinding binding = _host.CreateObject("Switch").AddComponent<InputActionBinding>();
        binding.ActionName = "UI Switch";
        // The controller gets its references inside the creation scope, so all four are set by the
        // time the scope closes.
        using (_host.BeginCreation())
        {
            UI_InteractionController ui = _host.CreateObject("UI Mode").AddComponent<UI_InteractionController>();
            ui.UIController = pointing;
            ui.BaseController = grabbing;
            ui.UIGameobjects = menu;
            ui.inputActionReference_UISwitcher = binding;
        }
        _host.Step(0.02f);
        // The test never hides the menu or turns the ray off itself, so these checks cover the
        // state the controller starts in, before any switch.
        Assert.False(menu.ActiveSelf);
        Assert.False(ray.Enabled);

        binding.Action.Perform();
        Assert.True(menu.ActiveSelf && ray.Enabled && !direct.Enabled);
        // The same action works as a toggle: the second press must return all three flags to their
        // starting values.
        binding.Action.Perform();
        Assert.True(!menu.ActiveSelf && !ray.Enabled && direct.Enabled);
    }
}
