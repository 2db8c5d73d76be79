/*
 * Checks that a control's name in braces becomes the label of the key bound to it, with the
 * default bindings and with remapped ones.
 */
using VrArcade.Desktop.Settings;
using VrArcade.Desktop.Window;
using VrArcade.Engine.Input;

namespace VrArcade.Desktop.Tests.Window;

public class HintTextTests
{
    /// <summary>
    /// An unknown name and a brace that is not closed stay in the text as typed.
    /// </summary>
    [Theory]
    [InlineData("hold {Reach} to push", "hold F to push")]
    [InlineData("{MoveForward}{Help}", "WF1")]
    [InlineData("hold {HoldLeftHand}, then {Pause}", "hold Left Shift, then Esc")]
    [InlineData("{Nothing} and {Reach", "{Nothing} and {Reach")]
    public void Controls_in_braces_are_shown_as_their_keys(string source, string shown)
    {
        Assert.Equal(shown, new HintText(new KeyBindings()).Format(source));
    }

    [Fact]
    public void Every_hint_shows_the_key_as_remapped()
    {
        var keys = new KeyBindings { Reach = Key.G, Help = Key.F2 };

        Assert.Equal("hold G to push", new HintText(keys).Format("hold {Reach} to push"));
        Assert.Equal("F2 help", new ScreenOverlay(keys).HelpCorner);
    }
}
