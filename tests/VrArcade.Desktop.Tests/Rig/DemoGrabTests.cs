/*
 * Drives the demo scene's grab cube through simulated keys, mouse and wheel, from reaching and
 * gripping to tossing and being knocked. Step is the single way time passes: it sets the input,
 * feeds the engine, places the rig and then steps the host, in that order. Both tests reach the
 * cube by the same moves and then part ways, one following the cube's flight and the other
 * counting the buzzes of the hand that holds it.
 */
using System.Numerics;
using VrArcade.Desktop.Content;
using VrArcade.Desktop.Rig;
using VrArcade.Desktop.Settings;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Input;
using VrArcade.Engine.Physics;
using VrArcade.Platform.Xr;

namespace VrArcade.Desktop.Tests.Rig;

public sealed class DemoGrabTests : IDisposable
{
    private const float Frame = 0.02f;
    private readonly GameHost _host = new();
    private readonly DesktopInput _input = new();
    private readonly DesktopRigSimulator _simulator;

    public DemoGrabTests()
    {
        DesktopContent.Load(_host);
        _host.LoadScene(DesktopContent.DemoScene);
        _simulator = new DesktopRigSimulator(_input, new DesktopSettings());
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_right_hand_reaches_the_cube_grips_it_with_G_tosses_it_up_and_it_falls_back()
    {
        GrabInteractable cube = _host.FindObject("Grab Cube")!.GetComponent<GrabInteractable>()!;
        XrController hand = _host.FindAll<XrRig>()[0].RightHand;
        // A step forward brings the cube within the hand's reach.
        Step(frames: 10, Key.W);
        // One frame of Y switches the right hand on until Y is pressed again, so later frames can
        // move it without holding a key.
        Step(frames: 1, Key.Y);
        Vector3 toCube = cube.Transform.Position - hand.Transform.Position;
        // The distance in metres is turned back into the pixels and wheel steps that produce it,
        // so the hand lands on the cube in one frame. Screen y grows downwards, hence the minus
        // sign.
        Step(frames: 1, mouse: new Vector2(toCube.X, -toCube.Y) / DesktopRigSimulator.HandMetresPerPixel, wheel: toCube.Z / DesktopRigSimulator.HandMetresPerWheelStep);
        Step(frames: 2);
        Assert.Same(cube, hand.GetComponentInChildren<DirectInteractor>()!.Hovered);

        Step(frames: 2, Key.G);
        Assert.NotNull(cube.Selector);
        Assert.Same(hand, cube.Selector!.Controller);
        Vector3 held = cube.Transform.Position;
        // 100 px upwards raise the hand 0.2 m within one 0.02 s frame, a speed of 10 m/s, which
        // the cube keeps when it is released next.
        Step(frames: 1, Key.G, mouse: new Vector2(0f, -100f));
        Assert.Equal(held.Y + 0.2f, cube.Transform.Position.Y, 3);

        // Let go while the hand still rises: the cube flies on upwards, then falls.
        Step(frames: 5);
        Assert.Null(cube.Selector);
        Assert.False(cube.GetComponent<RigidBody>()!.IsKinematic);
        // The hand had lifted the cube 0.2 m, so more than 0.3 m can only come from flying on
        // after the release.
        Assert.True(cube.Transform.Position.Y > held.Y + 0.3f, $"the cube was not tossed: {cube.Transform.Position}");
        // Another 80 frames are 1.6 s, long enough for the cube to drop below the height at which
        // it was first held.
        Step(frames: 80);
        Assert.True(cube.Transform.Position.Y < held.Y, $"the cube stayed up at {cube.Transform.Position}");
    }

    /// <summary>
    /// Under ordinary gravity a 1 m fall ends at about 4.4 m/s, well above the 0.5 m/s limit, while
    /// 0.004 m gives about 0.28 m/s and must stay silent.
    /// </summary>
    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(0.004f, false)]
    public void Taking_the_cube_buzzes_the_hand_and_a_hard_knock_on_the_held_cube_buzzes_it_again(float dropHeight, bool knocks)
    {
        GrabInteractable cube = _host.FindObject("Grab Cube")!.GetComponent<GrabInteractable>()!;
        XrController hand = _host.FindAll<XrRig>()[0].RightHand;
        Step(frames: 10, Key.W);
        Step(frames: 1, Key.Y);
        Vector3 toCube = cube.Transform.Position - hand.Transform.Position;
        Step(frames: 1, mouse: new Vector2(toCube.X, -toCube.Y) / DesktopRigSimulator.HandMetresPerPixel, wheel: toCube.Z / DesktopRigSimulator.HandMetresPerWheelStep);
        Step(frames: 2);
        Step(frames: 2, Key.G);
        Assert.Same(hand, cube.Selector!.Controller);
        Assert.Equal(0.9f, hand.InputDevice.HapticAmplitude);
        // From here on only the knock may buzz: the cube's hover settings are silenced.
        Game.Interaction.HapticInteractable events = cube.GetComponent<Game.Interaction.HapticInteractable>()!;
        events.hapticHoverEntered.intensity = events.hapticHoverExited.intensity = 0f;
        // Counted after the grab has buzzed and the hover events are muted, so a later difference
        // belongs to the stone.
        int impulses = hand.InputDevice.HapticImpulseCount;

        // Something falls on the cube in the hand: a knock harder than 0.5 m/s buzzes the holding hand.
        Engine.Scene.SceneObject stone = _host.CreateObject("Stone");
        // 0.03 is half the stone's 0.06 edge and the other 0.06 leaves room for the held cube, so
        // the stone starts above it and does not overlap it.
        stone.Transform.Position = cube.Transform.Position + new Vector3(0, 0.06f + 0.03f + dropHeight, 0);
        stone.AddComponent<BoxCollider>().Size = new Vector3(0.06f);
        stone.AddComponent<RigidBody>();
        // 40 frames are 0.8 s; falling 1 m takes about 0.45 s. G is held throughout, or the cube
        // would be dropped before the stone arrives.
        for (int i = 0; i < 40; i++)
        {
            Step(frames: 1, Key.G);
        }

        // The count must rise by exactly one, so a stone that bounces or comes to rest on the cube
        // may not buzz the hand again.
        Assert.True((knocks ? impulses + 1 : impulses) == hand.InputDevice.HapticImpulseCount, $"{hand.InputDevice.HapticImpulseCount} impulses, the last {hand.InputDevice.HapticAmplitude}, stone at {stone.Transform.Position}, cube at {cube.Transform.Position}");
        if (knocks)
        {
            Assert.Equal(0.5f, hand.InputDevice.HapticAmplitude);
        }
    }

    private void Step(int frames, Key held = Key.None, Vector2 mouse = default, float wheel = 0f)
    {
        for (int i = 0; i < frames; i++)
        {
            _input.NextFrame();
            _input.SetKey(held, held != Key.None);
            _input.MouseDelta = mouse;
            _input.Wheel = wheel;
            _input.FeedEngine(_host.Input);
            RigTracking.DriveAll(_host, _simulator, Frame);
            _host.Step(Frame);
            // The key is let go after the engine has been fed, so the engine does not see it:
            // frames with the same key count as one long hold, and a later call with another key
            // does not inherit this one.
            _input.SetKey(held, false);
        }
    }
}
