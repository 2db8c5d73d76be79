using VrArcade.Desktop.Rig;
using VrArcade.Desktop.Window;
using VrArcade.Engine.Input;

namespace VrArcade.Desktop.Tests.Window;

public class PauseMenuTests
{
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void The_pause_key_opens_the_menu_and_it_stays_open_while_the_key_is_held(Key pauseKey)
    {
        var input = new DesktopInput();
        var pause = new PauseMenu();

        var open = new List<bool>();
        foreach (bool held in new[] { true, true, true, true, false, true, true, true, false })
        {
            input.NextFrame();
            input.SetKey(pauseKey, held);
            pause.FollowKeys(input, pauseKey, focusLost: false);
            open.Add(pause.IsOpen);
        }

        Assert.Equal([true, true, true, true, true, false, false, false, false], open);
    }

    [Fact]
    public void Losing_the_focus_opens_the_menu_and_keys_held_then_do_not_reach_the_game_as_held()
    {
        var input = new DesktopInput();
        var pause = new PauseMenu();
        input.NextFrame();
        input.SetKey(Key.W, true);
        pause.FollowKeys(input, Key.Escape, focusLost: false);
        Assert.True(input.IsDown(Key.W));

        input.NextFrame();
        input.SetKey(Key.W, true);
        pause.FollowKeys(input, Key.Escape, focusLost: true);

        Assert.True(pause.IsOpen);
        Assert.False(input.IsDown(Key.W));
    }
}
