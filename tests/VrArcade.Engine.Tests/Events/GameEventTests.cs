/*
 * Checks that changing an event's listeners during a call takes effect from the next call on, for
 * events with and without an argument.
 */
using VrArcade.Engine.Events;

namespace VrArcade.Engine.Tests.Events;

public sealed class GameEventTests
{
    [Fact]
    public void A_listener_that_removes_itself_or_adds_another_leaves_the_rest_of_the_call_as_it_began()
    {
        var calls = new List<string>();
        var ev = new GameEvent();
        var typed = new GameEvent<int>();
        // Set to null first so that the lambda can name itself when it removes itself.
        Action once = null!;
        once = () =>
        {
            calls.Add("once");
            ev.RemoveListener(once);
            ev.AddListener(() => calls.Add("added"));
        };
        Action<int> onceTyped = null!;
        onceTyped = v =>
        {
            calls.Add($"once {v}");
            typed.RemoveListener(onceTyped);
        };
        ev.AddListener(once);
        ev.AddListener(() => calls.Add("next"));
        typed.AddListener(onceTyped);
        typed.AddListener(v => calls.Add($"next {v}"));

        ev.Invoke();
        typed.Invoke(1);
        Assert.Equal(["once", "next", "once 1", "next 1"], calls);

        calls.Clear();
        ev.Invoke();
        typed.Invoke(2);
        // The removed listeners are silent now, and the one added during the first call runs last.
        Assert.Equal(["next", "added", "next 2"], calls);
    }
}
