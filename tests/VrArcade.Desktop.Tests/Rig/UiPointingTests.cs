/*
 * Moves the simulated right hand until its ray meets the demo scene's button, clicks it, and
 * checks the counter and the drawn line. UiPointing runs as a hook before the host's frame, while
 * the local Frame function supplies the input and drives the rig.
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

public class UiPointingTests
{
    [Fact]
    public void The_active_hands_ray_clicks_the_demo_button_and_its_line_stops_at_the_panel()
    {
        using var host = new GameHost();
        DesktopContent.Load(host);
        host.LoadScene(DesktopContent.DemoScene);
        var input = new DesktopInput();
        var simulator = new DesktopRigSimulator(input, new DesktopSettings());
        var pointing = new UiPointing(host, input, simulator);
        host.BeforeFrameHooks += pointing.Update;
        TextLabel counter = host.FindObject("Counter")!.GetComponent<TextLabel>()!;
        RayInteractor ray = host.FindObject("Right Controller")!.GetComponent<RayInteractor>()!;

        void Frame(Key key = Key.None, bool trigger = false, Vector2 mouse = default)
        {
            input.NextFrame();
            // Y is released again by the next call that does not name it, yet the hand stays under
            // mouse control, as the key toggles.
            input.SetKey(Key.Y, key == Key.Y);
            input.SetButton(MouseButton.Left, trigger);
            input.MouseDelta = mouse;
            input.FeedEngine(host.Input);
            RigTracking.DriveAll(host, simulator, 0.02f);
            host.Step(0.02f);
        }

        // The right hand rests below the button; toggled on, 50 px of mouse raise it 10 cm onto it.
        Frame();
        Frame(Key.Y);
        Frame(mouse: new Vector2(-90f, -50f));
        // Pointing alone must not click.
        Assert.Equal("Clicks: 0", counter.Text);
        Frame(trigger: true);
        // Lets the trigger go, so the counter is read after a full press and release and the
        // pointer is up again.
        Frame();

        Assert.Equal("Clicks: 1", counter.Text);
        Assert.False(host.Input.IsPointerDown(0));
        // The panel stands at z = 1.6 and the ray runs straight along z, so the difference in z is
        // the whole length of the ray.
        float expected = 1.6f - ray.Origin.Z;
        Assert.NotNull(ray.HitDistance);
        Assert.Equal(expected, ray.HitDistance!.Value, 3);
        Assert.Equal(ray.End, ray.Line!.Points[1]);
    }
}
