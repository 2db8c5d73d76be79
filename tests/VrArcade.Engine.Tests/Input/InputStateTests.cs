/*
 * Checks a host's input state: presses that count as new for one frame, and actions looked up by
 * name. Watcher samples key and pointer in its every-frame hook, because a new press can be seen
 * only during that frame.
 */
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Input;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Tests.Input;

public class InputStateTests
{
    private sealed class Watcher : Component
    {
        public List<(long Frame, bool KeyWentDown, bool PointerWentDown, bool Held)> Seen { get; } = new();

        protected internal override void OnFrame() =>
            Seen.Add((Time.FrameCount, Host.Input.KeyWentDown(Key.Space), Host.Input.PointerWentDown(0), Host.Input.IsPointerDown(0)));
    }

    [Fact]
    public void Went_down_holds_for_the_one_frame_after_the_press_while_held_lasts()
    {
        var host = new GameHost();
        var watcher = host.CreateObject("watcher").AddComponent<Watcher>();
        host.Step(0.02f);

        host.Input.SetKey(Key.Space, true);
        host.Input.SetPointer(0, true);
        host.Step(0.02f);
        host.Step(0.02f);
        // Released and pressed again between two steps, the pointer is held in both frame 3 and
        // frame 4. Comparing held states would miss the new press, yet frame 4 must report it.
        host.Input.SetPointer(0, false);
        host.Input.SetPointer(0, true);
        host.Step(0.02f);

        Assert.Equal([(1, false, false, false), (2, true, true, true), (3, false, false, true), (4, false, true, true)], watcher.Seen);
        // An index equal to the button count is out of range and must read as false, not throw.
        Assert.False(host.Input.PointerWentDown(InputState.PointerButtonCount));
    }

    [Fact]
    public void A_named_action_raises_its_performed_event_for_every_listener()
    {
        var host = new GameHost();
        var heard = new List<string>();
        InputAction menu = host.Input.Action("Menu");
        menu.Performed += a => heard.Add(a.Name);

        // Looks the action up again, so the handler is reached only if one name gives one shared
        // action.
        host.Input.Action("Menu").Perform();

        Assert.Same(menu, host.Input.Action("Menu"));
        Assert.Equal(["Menu"], heard);
    }
}
