/*
 * Steps a simulated rig frame by frame and checks how hand rays and the screen pointer hover,
 * press, click and drag on a panel in the world. The constructor places the panel ahead of the
 * right hand; each test then poses hands through InteractionRig.Step, which drives tracking and
 * the host, before it reads the button, the ray or a log. Step sets both buttons of the hand it
 * names, so a call that omits trigger releases it, while the other hand keeps its state.
 */
using System.Numerics;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Platform.Xr;

namespace VrArcade.Platform.Tests.Xr;

public sealed class RayUiTests : IDisposable
{
    private static readonly Vector3 Right = new(0.2f, 1.25f, 0.4f);
    private static readonly Vector3 Left = new(-0.2f, 1.25f, 0.4f);
    private readonly InteractionRig _rig = new();
    private readonly UiButton _button;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the count starts at zero every
    /// time.
    /// </summary>
    private int _clicks;

    public RayUiTests()
    {
        // A 1 m panel 1.5 m ahead of the right hand, with a 20 cm button straight ahead of it.
        SceneObject panel = _rig.Host.CreateObject("Panel");
        panel.Transform.Position = Right + new Vector3(0f, 0f, 1.5f);
        // At this scale 100 canvas units span 1 m, so the panel reaches 0.5 m from its centre and
        // the button 0.1 m.
        panel.Transform.LocalScale = new Vector3(0.01f);
        Canvas canvas = panel.AddComponent<Canvas>();
        canvas.Width = canvas.Height = 100f;
        SceneObject button = _rig.Host.CreateObject("Button", panel.Transform);
        _button = button.AddComponent<UiButton>();
        _button.Width = _button.Height = 20f;
        _button.OnClick.AddListener(() => _clicks++);
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_hands_ray_presses_the_button_with_its_trigger_and_a_button_stays_hovered_while_any_ray_is_on_it()
    {
        RayInteractor ray = _rig.Ray(HandSide.Right);
        _rig.Step(HandSide.Right, Right);
        Assert.True(_button.IsHovered);
        Assert.Same(_button, ray.HoveredUiElement);
        // The panel's plane is 1.5 m along Z from the hand, and the ray points straight down Z.
        Assert.Equal(1.5f, ray.HitDistance!.Value, 3);
        Assert.Equal(ray.End, ray.Line!.Points[1]);

        _rig.Step(HandSide.Right, Right, trigger: true);
        Assert.True(_button.IsPressed);
        Assert.Equal(0, _clicks);
        // The trigger is omitted, so this frame is the release, and the click must come here and
        // not with the press.
        _rig.Step(HandSide.Right, Right);
        Assert.Equal(1, _clicks);
        Assert.False(_button.IsPressed);

        // The left ray aims at the button too; the right one leaves it, then the left one.
        Quaternion towardButton = Engine.Mathematics.Rotations.LookRotation(Right + new Vector3(0f, 0f, 1.5f) - Left, Engine.Mathematics.Axes.Up);
        _rig.Step(HandSide.Left, Left, towardButton);
        // At x = 1.2 the right ray passes the panel's edge at x = 0.7, so only the left ray can
        // keep the hover.
        _rig.Step(HandSide.Right, Right + new Vector3(1f, 0f, 0f));
        Assert.True(_button.IsHovered);
        // Pointing straight ahead from x = -0.2, the left ray still meets the panel but misses the
        // button, which spans x = 0.1 to 0.3.
        _rig.Step(HandSide.Left, Left, Quaternion.Identity);
        Assert.False(_button.IsHovered);

        // A ray switched off lets go of what it pressed: no click when it comes back.
        _rig.Step(HandSide.Right, Right, trigger: true);
        // No frame is stepped before the next assertion, so disabling the component must itself
        // clear the press and the hover.
        ray.Enabled = false;
        Assert.False(_button.IsPressed || _button.IsHovered);
        ray.Enabled = true;
        _rig.Step(HandSide.Right, Right);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_panel_with_an_interactable_is_hovered_as_a_ray_target_and_its_events_name_the_ray()
    {
        // With the left ray off, the log can hold only the right hand's events.
        _rig.Ray(HandSide.Left).Enabled = false;
        var log = new List<string>();
        InteractionRig.Record(_button.Canvas!.SceneObject.AddComponent<SimpleInteractable>(), log);
        _rig.Step(HandSide.Right, Right);
        _rig.Step(HandSide.Right, Right + new Vector3(2f, 0f, 0f));
        Assert.Equal(["HoverEntered Right RayInteractor", "HoverExited Right RayInteractor"], log);
    }

    [Fact]
    public void A_drag_by_a_ray_reports_where_it_began_and_ended_on_the_screen()
    {
        SceneObject handle = _rig.Host.CreateObject("Handle", _button.Canvas!.Transform);
        // 30 units down is 0.3 m below the panel's centre, clear of the button, whose lower edge
        // is at -10 units.
        handle.Transform.LocalPosition = new Vector3(0f, -30f, 0f);
        handle.AddComponent<UiImage>().Width = 20f;
        DragRecorder drags = handle.AddComponent<DragRecorder>();
        Vector3 onHandle = Right + new Vector3(0f, -0.3f, 1.5f);
        Quaternion toHandle = Engine.Mathematics.Rotations.LookRotation(onHandle - Right, Engine.Mathematics.Axes.Up);
        // 0.4 m to the side leaves the handle, which is 0.1 m wide on each side, but stays within
        // the panel's 0.5 m.
        Quaternion toTheRight = Engine.Mathematics.Rotations.LookRotation(onHandle + new Vector3(0.4f, 0f, 0f) - Right, Engine.Mathematics.Axes.Up);
        _rig.Step(HandSide.Right, Right, toHandle);
        _rig.Step(HandSide.Right, Right, toHandle, trigger: true);
        // The trigger has to be passed again, or this frame would end the drag before the ray has
        // moved.
        _rig.Step(HandSide.Right, Right, toTheRight, trigger: true);
        _rig.Step(HandSide.Right, Right, toTheRight);

        DragReport report = Assert.Single(drags.Reports);
        Engine.Rendering.Camera eye = _rig.Rig.Head;
        // The expected pixel is projected from the head camera at 1280 x 720, so it matches only
        // while reported positions use that size.
        Vector2 expected = PointerRay.ToScreen(eye, onHandle, 1280, 720);
        Assert.Equal(expected.X, report.PressPosition.X, 1f);
        Assert.Equal(expected.Y, report.PressPosition.Y, 1f);
        // 40 cm to the right at the same height and depth: further right on the screen, at the same height.
        Assert.True(report.Position.X > report.PressPosition.X + 100f, $"{report.PressPosition} to {report.Position}");
        Assert.Equal(report.PressPosition.Y, report.Position.Y, 1f);
    }

    [Fact]
    public void A_wall_before_the_panel_stops_the_ray_but_the_screen_pointer_reaches_through_to_click()
    {
        SceneObject wall = _rig.Host.CreateObject("Wall");
        wall.Transform.Position = Right + new Vector3(0f, 0f, 1f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.1f);
        RayInteractor ray = _rig.Ray(HandSide.Right);
        _rig.Step(HandSide.Right, Right, trigger: true);
        _rig.Step(HandSide.Right, Right);
        Assert.False(_button.IsHovered);
        Assert.Null(ray.HitCanvas);
        Assert.Same(wall.GetComponent<BoxCollider>(), ray.HitCollider);
        // The wall is 0.1 m thick and centred 1 m away, so its near face is at 0.95 m.
        Assert.Equal(0.95f, ray.HitDistance!.Value, 3);
        Assert.Equal(0, _clicks);

        ScreenPointer mouse = _rig.Rig.ScreenPointer;
        mouse.IsActive = true;
        mouse.Ray = new PointerRay(Right, Vector3.UnitZ);
        mouse.Pressed = true;
        // A step without a hand changes no pose or button but still runs the frame in which the
        // pointer's new state is seen.
        _rig.Step();
        mouse.Pressed = false;
        _rig.Step();
        Assert.Equal(1, _clicks);
        Assert.Same(_button, mouse.HoveredElement);
    }

    private sealed class DragRecorder : Component, IDragEndReceiver
    {
        public List<DragReport> Reports { get; } = new();

        public void OnDragEnded(DragReport report) => Reports.Add(report);
    }
}
