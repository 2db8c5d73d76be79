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
        Assert.False(which == Switch.Key ? host.Input.IsKeyDown(Key.Space) : host.Input.IsPointerDown(0));
        host.Step(0.02f);
        input.NextFrame();
        Set(input, which, false);
        input.FeedEngine(host.Input);
        Assert.False(WentDown(host, which));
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
