/*
 * Checks how a cube is touched, gripped, carried, thrown and handed over by the two controllers.
 * An InteractionRig supplies the hands, and each Step sets one hand's pose and buttons and
 * advances the world by a frame. The cube writes its events to a shared log, and each test ends by
 * comparing the whole log, so a missing, repeated or misplaced event fails. The direct interactors
 * work by touch and the ray interactors at a distance.
 */
using System.Numerics;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;
using VrArcade.Platform.Xr;

namespace VrArcade.Platform.Tests.Xr;

public sealed class GrabTests : IDisposable
{
    private static readonly Vector3 Hand = new(0.2f, 1.25f, 0.4f);
    private readonly InteractionRig _rig = new();
    private readonly List<string> _log = new();

    public GrabTests()
    {
        // Both rays start switched off so that only touch can act; the ray test turns the right
        // one on again. The test framework builds a new instance for each test, so neither the rig
        // nor the log carries over.
        _rig.Ray(HandSide.Left).Enabled = false;
        _rig.Ray(HandSide.Right).Enabled = false;
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_hand_touches_grips_activates_and_throws_a_cube_and_each_event_names_its_controller()
    {
        Vector3 offset = new(0.1f, 0f, 0f);
        GrabInteractable cube = _rig.Cube(Hand + offset, _log);
        RigidBody body = cube.GetComponent<RigidBody>()!;
        // A handler answers on the controller that touched it, as haptic feedback does.
        cube.SelectEntered.AddListener(e => e.Controller!.SendHapticImpulse(0.5f, 0.1f));

        _rig.Step(HandSide.Right, Hand);
        // Staying in place for a second step must not log the hover again.
        _rig.Step(HandSide.Right, Hand);
        Assert.Equal(["HoverEntered Right DirectInteractor"], _log);

        _rig.Step(HandSide.Right, Hand, grip: true);
        Assert.Same(_rig.Direct(HandSide.Right), cube.Selector);
        Assert.True(body.IsKinematic);
        Assert.Equal(1, _rig.Controller(HandSide.Right).InputDevice.HapticImpulseCount);
        Assert.Equal(0, _rig.Controller(HandSide.Left).InputDevice.HapticImpulseCount);

        // Carried at a steady 1.5 m/s along x while turning a quarter turn: it keeps its place in the hand.
        Vector3 velocity = new(1.5f, 0f, 0f);
        Vector3 position = Hand;
        for (int i = 1; i <= 10; i++)
        {
            position += velocity * InteractionRig.Frame;
            // Ten turns of 9 degrees add up to a quarter turn. The trigger is down only in the
            // fifth frame, which accounts for the single Activated entry.
            _rig.Step(HandSide.Right, position, Rotations.FromEuler(0f, 9f * i, 0f), grip: true, trigger: i == 5);
        }
        Transform hand = _rig.Controller(HandSide.Right).Transform;
        AssertNear(hand.Position + Vector3.Transform(offset, Rotations.FromEuler(0f, 90f, 0f)), cube.Transform.Position);

        position += velocity * InteractionRig.Frame;
        // The release frame continues the same motion, 99 degrees being one more turn of 9, so the
        // speed at the moment of letting go is the steady one.
        _rig.Step(HandSide.Right, position, Rotations.FromEuler(0f, 99f, 0f), grip: false);
        Assert.Null(cube.Selector);
        Assert.False(body.IsKinematic);
        // The hand's own speed plus that of the cube's place turning about it (9 degrees a frame).
        Vector3 turning = Vector3.Cross(new Vector3(0f, 9f * Rotations.DegreesToRadians / InteractionRig.Frame, 0f), cube.Transform.Position - hand.Position);
        AssertNear(velocity + turning, body.Velocity);

        // It flies on by itself while the hand goes away.
        Vector3 released = cube.Transform.Position;
        _rig.Step(HandSide.Right, position + new Vector3(0f, 0f, -1f));
        _rig.Step(HandSide.Right, position + new Vector3(0f, 0f, -1f));
        // The expected path is a straight line over two frames at the release velocity, with a
        // wider tolerance of 1 cm.
        AssertNear(released + (velocity + turning) * (2 * InteractionRig.Frame), cube.Transform.Position, 0.01f);
        Assert.Equal(
            [
                "HoverEntered Right DirectInteractor",
                "SelectEntered Right DirectInteractor",
                "Activated Right DirectInteractor",
                "SelectExited Right DirectInteractor",
                "HoverExited Right DirectInteractor",
            ],
            _log);
    }

    [Fact]
    public void A_ray_brings_the_cube_into_the_hand_the_other_hand_takes_it_over_and_switching_that_hand_off_lets_go()
    {
        RayInteractor ray = _rig.Ray(HandSide.Right);
        ray.Enabled = true;
        GrabInteractable cube = _rig.Cube(Hand + new Vector3(0f, 0f, 2f), _log, size: 0.3f);
        _rig.Step(HandSide.Right, Hand);
        Assert.Same(cube, ray.Hovered);
        // The ray stops at the near face, half the 0.3 m cube before its centre.
        Assert.Equal(2f - 0.15f, ray.HitDistance!.Value, 3);

        _rig.Step(HandSide.Right, Hand, grip: true);
        Assert.Same(ray, cube.Selector);
        // Selecting by ray pulls the cube to the controller itself, not to the distance at which
        // it was hit.
        AssertNear(_rig.Controller(HandSide.Right).Transform.Position, cube.Transform.Position);

        // The left hand reaches the cube in the right hand and grips it: it changes hands.
        Vector3 left = Hand + new Vector3(-0.1f, 0f, 0f);
        // This step only touches the cube; the grip has to follow in a later step for the cube to
        // change hands.
        _rig.Step(HandSide.Left, left);
        _rig.Step(HandSide.Left, left, grip: true);
        Assert.Same(_rig.Direct(HandSide.Left), cube.Selector);
        Assert.Null(ray.Selected);

        _rig.Direct(HandSide.Left).Enabled = false;
        // No step runs in between, so switching the interactor off must release the cube at once.
        Assert.Null(cube.Selector);
        Assert.False(cube.GetComponent<RigidBody>()!.IsKinematic);
        // In the handover the right hand's exit comes before the left hand's entry, so listeners
        // never see two holders.
        Assert.Equal(
            [
                "HoverEntered Right RayInteractor",
                "SelectEntered Right RayInteractor",
                // In the hand it is touched by that hand's grab volume too.
                "HoverEntered Left DirectInteractor",
                "HoverEntered Right DirectInteractor",
                "SelectExited Right RayInteractor",
                "SelectEntered Left DirectInteractor",
                "SelectExited Left DirectInteractor",
                "HoverExited Left DirectInteractor",
            ],
            _log);
    }

    /// <summary>
    /// Compares by distance, because positions summed over many frames carry rounding errors that
    /// exact equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
