/*
 * Checks that interactions end or fire correctly when objects and buttons change state. One test
 * removes a cube while it is held and expects its exit events; the other presses a button over
 * several frames and counts the action it triggers. Both run on an InteractionRig, where changes
 * are followed by Step calls before the results are read.
 */
using System.Numerics;
using VrArcade.Engine.Scene;
using VrArcade.Platform.Xr;

namespace VrArcade.Platform.Tests.Xr;

public sealed class InteractionLifecycleTests : IDisposable
{
    private static readonly Vector3 Hand = new(0.2f, 1.25f, 0.4f);
    private readonly InteractionRig _rig = new();
    private readonly List<string> _log = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_held_cube_that_is_destroyed_or_switched_off_is_let_go_with_its_exit_events(bool destroy)
    {
        _rig.Ray(HandSide.Right).Enabled = false;
        GrabInteractable cube = _rig.Cube(Hand + new Vector3(0.1f, 0f, 0f), _log);
        _rig.Step(HandSide.Right, Hand);
        _rig.Step(HandSide.Right, Hand, grip: true);
        Assert.NotNull(cube.Selector);

        if (destroy)
        {
            Component.Destroy(cube.SceneObject);
        }
        else
        {
            cube.Enabled = false;
        }
        // The grip stays down, so the release has to come from the cube's disappearance and not
        // from the button.
        _rig.Step(HandSide.Right, Hand, grip: true);
        _rig.Step(HandSide.Right, Hand, grip: true);

        Assert.Null(_rig.Direct(HandSide.Right).Selected);
        Assert.Null(_rig.Direct(HandSide.Right).Hovered);
        // A destroyed cube's colliders leave the world at once, so its hover may end before its selection.
        Assert.Equal(["HoverEntered Right DirectInteractor", "SelectEntered Right DirectInteractor"], _log[..2]);
        // Sorting accepts the two exits in either order while still requiring each exactly once.
        Assert.Equal(["HoverExited Right DirectInteractor", "SelectExited Right DirectInteractor"], _log[2..].Order());
    }

    [Fact]
    public void An_input_action_is_performed_once_each_time_its_button_goes_down()
    {
        InputActionBinding binding = _rig.Controller(HandSide.Left).SceneObject.AddComponent<InputActionBinding>();
        binding.ActionName = "UI mode";
        binding.Button = ControllerButton.Menu;
        int performed = 0;
        _rig.Host.Input.Action("UI mode").Performed += _ => performed++;

        // The menu button goes from up to down at the second and the sixth entry, so holding it
        // for three frames counts once and the total is 2.
        foreach (bool menu in new[] { false, true, true, true, false, true, false })
        {
            _rig.Driver.SetButtons(HandSide.Left, trigger: false, menu: menu);
            _rig.Step();
        }

        Assert.Equal(2, performed);
        Assert.Same(_rig.Controller(HandSide.Left), binding.Controller);
    }
}
