/*
 * Feeds rays straight into a WorldUiPointer, with no rig and no host frames, and checks what it
 * hovers, presses, clicks, focuses and drags. The constructor lays out a button, two text fields
 * and a drag handle on one tilted canvas, and Point turns canvas coordinates into a world ray for
 * the pointer's Update. The pressed and released arguments mark the moment of change, not a held
 * state: a call with neither continues whatever press is under way. State therefore carries over
 * between calls, and their order within a test matters.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Platform.Xr;

namespace VrArcade.Platform.Tests.Xr;

public sealed class WorldUiPointerTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly Canvas _canvas;
    private readonly UiButton _button;
    private readonly TextInputField _nameField;
    private readonly TextInputField _roomField;
    private readonly UiImage _handle;
    private readonly DragRecorder _drags;
    private readonly WorldUiPointer _pointer;
    private int _clicks;

    public WorldUiPointerTests()
    {
        // A canvas turned and scaled, so every hit goes through the transforms: 300 x 200 units at 1 cm.
        SceneObject root = _host.CreateObject("Panel");
        root.Transform.Position = new Vector3(0.5f, 1.5f, 3f);
        root.Transform.EulerAngles = new Vector3(10f, 30f, 0f);
        root.Transform.LocalScale = new Vector3(0.01f);
        _canvas = root.AddComponent<Canvas>();
        _canvas.Width = 300f;
        _canvas.Height = 200f;

        // The button covers x -130 to -30 and y 15 to 65, so the canvas centre (0, 0) is free of
        // it and of the other elements.
        _button = Add<UiButton>(root, "Start", -80f, 40f, 100f, 50f);
        _button.OnClick.AddListener(() => _clicks++);
        // A label over the button must not take its clicks.
        Add<TextLabel>(_button.SceneObject, "Label", 0f, 0f, 100f, 50f).Text = "START";
        _nameField = Add<TextInputField>(root, "Name", 80f, 40f, 100f, 50f);
        _roomField = Add<TextInputField>(root, "Room", 80f, -30f, 100f, 50f);
        _handle = Add<UiImage>(root, "Handle", -80f, -50f, 60f, 60f);
        _drags = _handle.SceneObject.AddComponent<DragRecorder>();
        _pointer = new WorldUiPointer(_host);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Button_is_hovered_pressed_and_clicked_on_release_over_it()
    {
        Point(-80f, 40f);
        Assert.Same(_button, _pointer.HoveredElement);
        Assert.True(_button.IsHovered);
        Assert.Same(_canvas, _pointer.HitCanvas);
        // The hit is compared in world space with a small tolerance, because the rotation and
        // scale bring rounding errors.
        Assert.Equal(_canvas.Transform.TransformPoint(new Vector3(-80f, 40f, 0f)), _pointer.HitPoint, new VectorTolerance(1e-4f));

        Point(-80f, 40f, pressed: true);
        Assert.True(_button.IsPressed);
        Assert.Equal(0, _clicks);

        // This is another spot than the press but still inside the button, so small movement must
        // not cancel the click.
        Point(-60f, 30f, released: true);
        Assert.Equal(1, _clicks);
        Assert.False(_button.IsPressed);

        // Still on the canvas, whose lower edge is at -100, but below the room field, so nothing
        // is under the ray.
        Point(100f, -90f);
        Assert.False(_button.IsHovered);
        Assert.Null(_pointer.HoveredElement);
    }

    [Theory]
    [InlineData(80f, 40f)]      // over a text field
    [InlineData(0f, 0f)]        // over the bare canvas
    [InlineData(400f, 0f)]      // off the canvas
    public void Button_is_not_clicked_when_released_elsewhere(float x, float y)
    {
        Point(-80f, 40f, pressed: true);
        // Neither flag is set, so this moves the ray with the press still held; leaving the button
        // must already end its pressed look.
        Point(x, y);
        Assert.False(_button.IsPressed);
        Point(x, y, released: true);
        Assert.Equal(0, _clicks);

        // Nor when the press began elsewhere.
        Point(x, y, pressed: true);
        Point(-80f, 40f, released: true);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void Disabled_button_is_not_pressed_or_clicked()
    {
        _button.Interactable = false;
        Point(-80f, 40f, pressed: true);
        Assert.False(_button.IsPressed);
        Point(-80f, 40f, released: true);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void Clicking_a_text_field_selects_it_alone_and_buttons_keep_the_selection()
    {
        Click(80f, 40f);
        Assert.True(_nameField.IsFocused);

        // Focus moves to the second field, and the first must lose it without any call made to it
        // by the test.
        Click(80f, -30f);
        Assert.True(_roomField.IsFocused);
        Assert.False(_nameField.IsFocused);

        // Keys of an on-screen keyboard are buttons: pressing them must not take the focus away.
        Click(-80f, 40f);
        Assert.True(_roomField.IsFocused);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Drag_that_began_on_a_receiver_reports_press_and_end_positions()
    {
        // The screen positions are arbitrary values unrelated to the ray, which shows that the
        // report takes them from the Update calls.
        Point(-80f, -50f, pressed: true, screen: new Vector2(100f, 400f));
        Point(0f, 0f, screen: new Vector2(200f, 300f));
        // The ray ends off the canvas, which reaches only 150 by 100 units from its centre, and
        // the drag must be reported all the same.
        Point(400f, 300f, released: true, screen: new Vector2(900f, 120f));
        DragReport report = Assert.Single(_drags.Reports);
        Assert.Equal(new Vector2(100f, 400f), report.PressPosition);
        Assert.Equal(new Vector2(900f, 120f), report.Position);

        // A drag that began elsewhere and ends on the receiver is not its drag.
        Point(0f, 0f, pressed: true);
        Point(-80f, -50f, released: true);
        // The one report is that of the first drag, so the second has added none.
        Assert.Single(_drags.Reports);
    }

    [Fact]
    public void Ray_meets_the_nearest_canvas_from_its_readable_side_only()
    {
        // A second canvas in front of the first hides it.
        SceneObject front = _host.CreateObject("Front");
        // 50 units towards the viewer is 0.5 m, so a ray starting 2 m away meets this canvas at
        // 1.5 m and the other at 2 m.
        front.Transform.Position = _canvas.Transform.TransformPoint(new Vector3(-80f, 40f, -50f));
        front.Transform.Rotation = _canvas.Transform.Rotation;
        Canvas cover = front.AddComponent<Canvas>();
        // This canvas is not scaled, so one unit is 1 m, enough to cover the aimed point.
        cover.Width = cover.Height = 1f;
        Point(-80f, 40f);
        Assert.Same(cover, _pointer.HitCanvas);
        Assert.Null(_pointer.HoveredElement);
        Assert.False(_button.IsHovered);

        // A deactivated canvas must stop blocking at once, with no host frame in between.
        front.SetActive(false);
        Point(-80f, 40f);
        Assert.Same(_button, _pointer.HoveredElement);

        // From behind, the canvas is not there.
        Vector3 target = _canvas.Transform.TransformPoint(new Vector3(-80f, 40f, 0f));
        Vector3 forward = _canvas.Transform.Forward;
        // The ray starts 2 m behind the canvas and looks back at the button. Press and release
        // come in one call, so a pointer that accepted the back side would risk a click here.
        _pointer.Update(target + forward * 2f, -forward, true, true, Vector2.Zero);
        Assert.Null(_pointer.HitCanvas);
        Assert.Equal(0, _clicks);
    }

    private void Click(float x, float y)
    {
        Point(x, y, pressed: true);
        Point(x, y, released: true);
    }

    /// <summary>Casts a ray from 2 m in front of the canvas at the point (x, y) in canvas units.</summary>
    private void Point(float x, float y, bool pressed = false, bool released = false, Vector2 screen = default)
    {
        Vector3 target = _canvas.Transform.TransformPoint(new Vector3(x, y, 0f));
        Vector3 forward = _canvas.Transform.Forward;
        // The direction is deliberately not of unit length here: the canvas lies 2 m away, two
        // thirds along the vector, so hit results must not depend on its length.
        _pointer.Update(target - forward * 2f, forward * 3f, pressed, released, screen);
    }

    /// <summary>
    /// Position and size are in the parent's local units, so a child at (0, 0) sits on its parent's
    /// origin, as the label does on the button.
    /// </summary>
    private static T Add<T>(SceneObject parent, string name, float x, float y, float width, float height) where T : UiElement, new()
    {
        SceneObject o = parent.Host.CreateObject(name, parent.Transform);
        o.Transform.LocalPosition = new Vector3(x, y, 0f);
        T element = o.AddComponent<T>();
        element.Width = width;
        element.Height = height;
        return element;
    }

    /// <summary>
    /// Sits on the handle and keeps every report, so tests can check both the content and the
    /// number of drags.
    /// </summary>
    private sealed class DragRecorder : Component, IDragEndReceiver
    {
        public List<DragReport> Reports { get; } = new();

        public void OnDragEnded(DragReport report) => Reports.Add(report);
    }

    private sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within tolerance count as equal and so must share a hash, which only a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
