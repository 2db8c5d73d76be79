/*
 * Clicks the demo scene's button twice, first with the mouse and then with the right hand's ray,
 * and reads the result from the counter label. The local Frame function plays one frame of input,
 * rig and host, in that order. The mouse is moved off the button before the hand takes over, so
 * the second click can only come from the ray.
 */
using System.Numerics;
using VrArcade.Desktop.Content;
using VrArcade.Desktop.Rig;
using VrArcade.Desktop.Settings;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Input;
using VrArcade.Engine.Ui;
using VrArcade.Platform.Xr;

namespace VrArcade.Desktop.Tests.Rig;

/// <summary>The desktop supplies poses and buttons; the demo scene's interaction manager does the pointing.</summary>
public class DemoPointingTests
{
    [Fact]
    public void The_mouse_and_then_the_active_hands_ray_click_the_demo_button_and_the_ray_line_stops_at_the_panel()
    {
        using var host = new GameHost();
        DesktopContent.Load(host);
        host.LoadScene(DesktopContent.DemoScene);
        var input = new DesktopInput();
        var simulator = new DesktopRigSimulator(input, new DesktopSettings());
        TextLabel counter = host.FindObject("Counter")!.GetComponent<TextLabel>()!;
        UiButton button = host.FindObject("Button")!.GetComponent<UiButton>()!;
        RayInteractor ray = host.FindObject("Right Controller")!.GetComponent<RayInteractor>()!;
        // The button's world position is projected with the same screen size the simulator uses;
        // another size would put the mouse beside the button.
        Vector2 onButton = PointerRay.ToScreen(host.MainCamera()!, button.Transform.Position, simulator.ScreenWidth, simulator.ScreenHeight);

        void Frame(Key key = Key.None, bool trigger = false, Vector2 mouse = default)
        {
            input.NextFrame();
            input.SetKey(Key.Y, key == Key.Y);
            input.SetButton(MouseButton.Left, trigger);
            input.MouseDelta = mouse;
            input.FeedEngine(host.Input);
            RigTracking.DriveAll(host, simulator, 0.02f);
            host.Step(0.02f);
        }

        // No hand active: the mouse is the pointer.
        input.MousePosition = onButton;
        // A click takes three frames: one to point, one with the button down and one with it up.
        Frame();
        Frame(trigger: true);
        Frame();
        Assert.Equal("Clicks: 1", counter.Text);

        // The right hand rests below the button; toggled on, 50 px of mouse raise it 10 cm onto it.
        input.MousePosition = Vector2.Zero;
        Frame(Key.Y);
        // At 2 mm a pixel this moves the hand 18 cm to the left and 10 cm up. Reaching the button
        // must not click it, so the count is checked before the trigger is pulled.
        Frame(mouse: new Vector2(-90f, -50f));
        Assert.Equal("Clicks: 1", counter.Text);
        Frame(trigger: true);
        Frame();

        Assert.Equal("Clicks: 2", counter.Text);
        Assert.False(host.Input.IsPointerDown(0));
        // The ray runs straight along +Z to the panel at z = 1.6, so its length is simply the
        // difference in z.
        float expected = 1.6f - ray.Origin.Z;
        Assert.NotNull(ray.HitDistance);
        Assert.Equal(expected, ray.HitDistance!.Value, 3);
        // The drawn line's second point must be the ray's own end, or the line would pass through
        // the panel or stop short of it.
        Assert.Equal(ray.End, ray.Line!.Points[1]);
    }
}
