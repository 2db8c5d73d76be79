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

    public StartButtonByHandTests()
    {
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
        Step(frames: 1, Key.LeftControl, mouse: new Vector2((-hand.X) / DesktopRigSimulator.HandMetresPerPixel, 0f));
        Step(frames: 1, Key.LeftControl, wheel: (cap.Transform.Position.Z - HandPosition().Z) / DesktopRigSimulator.HandMetresPerWheelStep);
        for (int i = 0; i < 150 && !cap.isClicked; i++)
        {
            Step(frames: 1, Key.LeftControl, mouse: new Vector2(0f, 2f));
        }

        Assert.True(cap.isClicked, $"hand at {HandPosition()}, cap at {cap.Transform.Position}");
        Assert.True(cap.timeCountDownCanvas.ActiveSelf);
        Assert.Equal("3", cap.timeText.Text);
    }

    private Vector3 HandOverCap(ButtonPushClick cap) => HandPosition() - cap.Transform.Position;

    private Vector3 HandPosition() => _host.FindAll<XrRig>()[0].RightHand.Transform.Position;

    private void Step(int frames, Key held = Key.None, Vector2 mouse = default, float wheel = 0f)
    {
        for (int i = 0; i < frames; i++)
        {
            _input.NextFrame();
            if (held != Key.None)
            {
                _input.SetKey(held, true);
            }
            _input.MouseDelta = mouse;
            _input.Wheel = wheel;
            _input.FeedEngine(_host.Input);
            RigTracking.DriveAll(_host, _simulator, Frame);
            _host.Step(Frame);
            if (held != Key.None)
            {
                _input.SetKey(held, false);
            }
        }
    }

    public void Dispose() => _host.Dispose();
}
