/*
 * Plays the start scene through simulated keyboard and mouse until the start button's cap is
 * pushed, by steering the hand directly or by the reach key, and checks where things appear on the
 * screen. Step runs the frames and remembers the held key between calls. OnScreen projects world
 * points with the current head camera, so it has to be called after the walking or turning it
 * should reflect. The tests share static managers with other game tests, hence the collection and
 * the clearing in the constructor.
 */
using System.Numerics;
using VrArcade.Desktop.Rig;
using VrArcade.Desktop.Settings;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Input;
using VrArcade.Game;
using VrArcade.Game.Play;
using VrArcade.Platform.Xr;

namespace VrArcade.Desktop.Tests.Rig;

/// <summary>A desktop player presses the real start button with the simulated hand: walk up, take the right hand, lower it onto the cap.</summary>
[Collection(GameStatics.Name)]
public sealed class StartButtonByHandTests : IDisposable
{
    private const float Frame = 0.02f;
    private readonly GameHost _host = new();
    private readonly DesktopInput _input = new();
    private readonly DesktopRigSimulator _simulator;
    /// <summary>
    /// The key that the last Step left down; Step needs it to release that key when another one, or
    /// none, is asked for.
    /// </summary>
    private Key _held;
    /// <summary>
    /// While true, Step holds the right mouse button, so that mouse motion turns the view.
    /// </summary>
    private bool _looking;

    public StartButtonByHandTests()
    {
        // Cleared before the scene loads, because these statics outlive the host of an earlier
        // test.
        AudioManager.instance = null;
        SceneLoader.instance = null;
        _simulator = new DesktopRigSimulator(_input, new DesktopSettings());
        GameContent.Install(_host, AppContext.BaseDirectory);
        _host.LoadScene("StartScene");
    }

    [Fact]
    public void Walking_up_and_lowering_the_right_hand_presses_the_cap_and_starts_the_countdown()
    {
        ButtonPushClick cap = _host.FindAll<ButtonPushClick>()[0];
        Step(frames: 10);
        // A few steps forward, so the cap is within the hand's reach.
        Step(frames: 20, Key.W);
        // Hold Left Ctrl: the mouse now moves the right hand; over the cap, then down onto it.
        Vector3 hand = HandOverCap(cap);
        // Closes the sideways gap in a single frame by turning metres into pixels: a hand 0.2 m to
        // the right of the cap gets -0.2 / HandMetresPerPixel, a move to the left.
        Step(frames: 1, Key.LeftControl, mouse: new Vector2((-hand.X) / DesktopRigSimulator.HandMetresPerPixel, 0f));
        // The hand is read again here, after the sideways move. A cap farther along z gives a
        // positive wheel value, which pushes the hand forward.
        Step(frames: 1, Key.LeftControl, wheel: (cap.Transform.Position.Z - HandPosition().Z) / DesktopRigSimulator.HandMetresPerWheelStep);
        // Lowers the hand by 2 px a frame for at most 150 frames (3 s) and stops in the frame of
        // the click, so the countdown still reads "3" when it is checked.
        for (int i = 0; i < 150 && !cap.isClicked; i++)
        {
            Step(frames: 1, Key.LeftControl, mouse: new Vector2(0f, 2f));
        }

        Assert.True(cap.isClicked, $"hand at {HandPosition()}, cap at {cap.Transform.Position}");
        Assert.True(cap.timeCountDownCanvas.ActiveSelf);
        Assert.Equal("3", cap.timeText.Text);
    }

    /// <summary>
    /// The first case presses from the starting place with the mouse cursor on the cap; the second
    /// walks for 25 frames (0.5 s) and turns the view down onto it. Zero steps make Step's loop run
    /// no frames.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(25, true)]
    public void Pointing_at_the_cap_and_holding_the_reach_key_presses_it_within_seconds(int stepsForward, bool withCrosshair)
    {
        ButtonPushClick cap = _host.FindAll<ButtonPushClick>()[0];
        Step(frames: 10);
        Step(frames: stepsForward, Key.W);
        // The centre of the cap's upper face in its own space, half a unit up, taken to the world.
        Vector3 top = cap.Transform.TransformPoint(new Vector3(0f, 0.5f, 0f));
        _input.MousePosition = OnScreen(top);
        if (withCrosshair)
        {
            // Close up, the player looks down at the cap: the crosshair is on it.
            _looking = true;
            Vector3 head = _simulator.HeadPosition;
            // The angle below the horizon in degrees: a cap 0.5 m lower and 0.5 m ahead gives 45.
            // Dividing by the sensitivity below gives the pixels for that turn. Sideways offset is
            // left out, as the player walks straight ahead.
            float down = MathF.Atan2(head.Y - top.Y, top.Z - head.Z) * 180f / MathF.PI;
            Step(frames: 1, mouse: new Vector2(0f, down / new DesktopSettings().MouseSensitivity));
        }
        Assert.Contains("hold {Reach}", Desktop.Window.ScreenHints.Current(_host));

        int frames = 0;
        // The loop allows 250 frames (5 s), more than the 3 s asserted below, so a slow press
        // still finishes and the failure can report its frame count.
        for (; frames < 250 && !cap.isClicked; frames++)
        {
            Step(frames: 1, Key.F);
        }

        Assert.True(cap.isClicked, $"hand at {HandPosition()}, cap at {cap.Transform.Position}, too far: {_simulator.ReachTooFar}");
        Assert.True(frames * Frame < 3f, $"{frames} frames");
        Assert.True(cap.timeCountDownCanvas.ActiveSelf);
        Assert.False(_simulator.ReachTooFar);
        Assert.StartsWith("Get ready", Desktop.Window.ScreenHints.Current(_host));
        // The countdown shows where the player looks while pushing.
        Vector2 countdown = OnScreen(cap.timeCountDownCanvas.Transform.Position);
        Assert.True(countdown.X is > 0f and < 1280f && countdown.Y is > 0f and < 720f, $"the countdown is at {countdown} on the screen");
    }

    [Fact]
    public void After_teleporting_to_the_foot_of_the_button_the_player_sees_it_in_front()
    {
        ButtonPushClick cap = _host.FindAll<ButtonPushClick>()[0];
        Step(frames: 10);
        // The floor just in front of the pedestal.
        _input.MousePosition = OnScreen(new Vector3(0f, 0f, 0.85f));
        // V is down for one frame; the next call asks for no key, which releases it and gives the
        // rig two frames to arrive.
        Step(frames: 1, Key.V);
        Step(frames: 2);

        Vector2 seen = OnScreen(cap.Transform.Position);
        Assert.True(seen.X is > 0f and < 1280f && seen.Y is > 0f and < 720f, $"the cap is at {seen} on the screen, head at {_simulator.HeadPosition}");
        Vector3 head = _host.FindAll<XrRig>()[0].Head.Transform.Position;
        // Being on the screen is not enough: the cap also has to be ahead of the head, neither
        // against the face nor out of reach.
        Assert.InRange(cap.Transform.Position.Z - head.Z, 0.3f, 1.2f);
    }

    private Vector2 OnScreen(Vector3 world)
    {
        Engine.Rendering.Camera camera = _host.FindAll<XrRig>()[0].Head;
        // Into the camera's space, where z points forward. The result means something just for
        // points in front of the camera, since z is divided by below.
        Vector3 local = Vector3.Transform(world - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
        // FieldOfView is the full vertical angle in degrees, so PI / 360 halves it and converts to
        // radians. A point straight ahead has local x and y of 0 and lands at (640, 360) on a 1280
        // by 720 screen; y is flipped because pixels count downwards.
        float tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        float aspect = (float)_simulator.ScreenWidth / _simulator.ScreenHeight;
        return new Vector2(
            (local.X / (local.Z * tanHalf * aspect) + 1f) / 2f * _simulator.ScreenWidth,
            (1f - local.Y / (local.Z * tanHalf)) / 2f * _simulator.ScreenHeight);
    }

    /// <summary>
    /// Hand minus cap, so x is positive when the hand is too far to the right.
    /// </summary>
    private Vector3 HandOverCap(ButtonPushClick cap) => HandPosition() - cap.Transform.Position;

    private Vector3 HandPosition() => _host.FindAll<XrRig>()[0].RightHand.Transform.Position;

    /// <summary>
    /// Mouse and wheel are applied again in each frame, so the total motion is the value times the
    /// number of frames.
    /// </summary>
    private void Step(int frames, Key held = Key.None, Vector2 mouse = default, float wheel = 0f)
    {
        for (int i = 0; i < frames; i++)
        {
            // As the window reports keys: a key stays down from frame to frame while held.
            _input.NextFrame();
            // Releases the old key just when it changes. Two calls in a row with the same key
            // therefore continue one press instead of starting a second.
            if (_held != Key.None && _held != held)
            {
                _input.SetKey(_held, false);
            }
            _held = held;
            if (held != Key.None)
            {
                _input.SetKey(held, true);
            }
            _input.SetButton(MouseButton.Right, _looking);
            _input.MouseDelta = mouse;
            _input.Wheel = wheel;
            _input.FeedEngine(_host.Input);
            RigTracking.DriveAll(_host, _simulator, Frame);
            _host.Step(Frame);
        }
    }

    public void Dispose() => _host.Dispose();
}
