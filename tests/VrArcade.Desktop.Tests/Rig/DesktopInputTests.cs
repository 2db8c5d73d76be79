using VrArcade.Desktop.Rig;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Input;

namespace VrArcade.Desktop.Tests.Rig;

/// <summary>What the engine hears from the desktop's keys and buttons, frame by frame.</summary>
public class DesktopInputTests
{
    public enum Switch { Key, Button }

    [Theory]
    [InlineData(Switch.Key)]
    [InlineData(Switch.Button)]
    public void A_switch_reported_as_held_on_every_frame_is_one_press(Switch which)
    {
        var host = new GameHost();
        var input = new DesktopInput();
        var pressed = new List<bool>();
        for (int frame = 0; frame < 5; frame++)
        {
            // As the window reports it: the state of every switch, every frame.
            input.NextFrame();
            Set(input, which, frame < 4);
            input.FeedEngine(host.Input);
            pressed.Add(WentDown(host, which));
            host.Step(0.02f);
        }

        Assert.Equal([true, false, false, false, false], pressed);
    }

    [Theory]
    [InlineData(Switch.Key)]
    [InlineData(Switch.Button)]
    public void A_tap_shorter_than_a_frame_counts_as_a_press(Switch which)
    {
        var host = new GameHost();
        var input = new DesktopInput();
        input.NextFrame();
        // Down and up again between two frames: the state reads up, the press was queued.
        Set(input, which, false);
        if (which == Switch.Key)
        {
            input.Press(Key.Space);
        }
        else
        {
            input.Press(MouseButton.Left);
        }
        input.FeedEngine(host.Input);

        Assert.True(WentDown(host, which));
        host.Step(0.02f);

        // It was down for that one frame; a world button, which clicks on down and up, gets both.
        input.NextFrame();
        Set(input, which, false);
        input.FeedEngine(host.Input);
        Assert.False(WentDown(host, which));
        Assert.False(which == Switch.Key ? host.Input.IsKeyDown(Key.Space) : host.Input.IsPointerDown(0));
        Assert.True(which == Switch.Key || input.WentUp(MouseButton.Left));
    }

    [Fact]
    public void A_press_reported_before_the_state_shows_it_down_is_one_press()
    {
        var input = new DesktopInput();
        var wentDown = new List<bool>();
        var wentUp = new List<bool>();
        // The X server's press comes a frame before raylib's state has the button down.
        foreach ((bool pressed, bool down) in new[] { (true, false), (false, true), (false, true), (false, false), (true, true), (false, true) })
        {
            input.NextFrame();
            input.SetButton(MouseButton.Left, down);
            if (pressed)
            {
                input.Press(MouseButton.Left);
            }
            wentDown.Add(input.WentDown(MouseButton.Left));
            wentUp.Add(input.WentUp(MouseButton.Left));
        }

        Assert.Equal([true, false, false, false, true, false], wentDown);
        Assert.Equal([false, false, false, true, false, false], wentUp);
        Assert.True(input.IsDown(MouseButton.Left));
    }

    private static void Set(DesktopInput input, Switch which, bool down)
    {
        if (which == Switch.Key)
        {
            input.SetKey(Key.Space, down);
        }
        else
        {
            input.SetButton(MouseButton.Left, down);
        }
    }

    private static bool WentDown(GameHost host, Switch which) =>
        which == Switch.Key ? host.Input.KeyWentDown(Key.Space) : host.Input.PointerWentDown(0);
}
