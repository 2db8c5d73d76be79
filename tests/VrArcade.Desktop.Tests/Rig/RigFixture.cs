/*
 * Builds a small rig in a fresh host and plays frames on it from made-up input, so that tests can
 * read where head and hands end up. A frame passes from the fake input to the engine's input, then
 * through the simulator into the rig, and last into the host's step. The host belongs to the
 * fixture and goes when the fixture is disposed.
 */
using System.Numerics;
using VrArcade.Desktop.Rig;
using VrArcade.Desktop.Settings;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Input;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Platform.Xr;

namespace VrArcade.Desktop.Tests.Rig;

/// <summary>A host with one rig (head 1.6 m up, two hands with a model each) driven by the simulator from a fake mouse and keyboard.</summary>
internal sealed class RigFixture : IDisposable
{
    public const float Frame = 0.02f;

    public RigFixture(DesktopSettings? settings = null)
    {
        Settings = settings ?? new DesktopSettings();
        Host = new GameHost();
        SceneObject origin = Host.CreateObject("XR Origin");
        Rig = origin.AddComponent<XrRig>();
        SceneObject head = Host.CreateObject("Main Camera", origin.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        Rig.Head = head.AddComponent<Camera>();
        Rig.LeftHand = Hand(origin, HandSide.Left);
        Rig.RightHand = Hand(origin, HandSide.Right);
        Simulator = new DesktopRigSimulator(Input, Settings);
        // One idle frame with nothing held, so the simulator has already driven the rig when a
        // test first reads a pose. Game time therefore starts at 0.02 s for the test.
        Step();
    }

    public GameHost Host { get; }

    public XrRig Rig { get; }

    public DesktopInput Input { get; } = new();

    public DesktopSettings Settings { get; }

    public DesktopRigSimulator Simulator { get; }

    public Vector3 HeadPosition => Rig.Head.Transform.Position;

    public Vector3 HandPosition(HandSide side) => Rig.Hand(side).Transform.Position;

    /// <summary>
    /// Relies on the model being the first child created under the hand in Hand.
    /// </summary>
    public Transform Model(HandSide side) => Rig.Hand(side).Transform.Children[0];

    /// <summary>One frame with the given keys and buttons held (everything else let go) and the given mouse motion.</summary>
    public void Step(Key[]? keys = null, MouseButton[]? buttons = null, Vector2 mouse = default, float wheel = 0f)
    {
        // Opens the new input frame before keys are set, so a press or release is judged against
        // the previous frame.
        Input.NextFrame();
        foreach (Key key in Enum.GetValues<Key>())
        {
            // Writes the state of keys that are not listed too, so a key from the last call is let
            // go unless it is passed again. With null, nothing is held.
            Input.SetKey(key, keys is not null && Array.IndexOf(keys, key) >= 0);
        }
        foreach (MouseButton button in Enum.GetValues<MouseButton>())
        {
            Input.SetButton(button, buttons is not null && Array.IndexOf(buttons, button) >= 0);
        }
        Input.MouseDelta = mouse;
        Input.Wheel = wheel;
        Input.FeedEngine(Host.Input);
        RigTracking.DriveAll(Host, Simulator, Frame);
        Host.Step(Frame);
    }

    /// <summary>
    /// Keys stay down between these frames, so this is one long press; 50 frames make one second.
    /// </summary>
    public void Hold(int frames, params Key[] keys)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(keys);
        }
    }

    public void Dispose() => Host.Dispose();

    private XrController Hand(SceneObject origin, HandSide side)
    {
        SceneObject hand = Host.CreateObject(side + " Controller", origin.Transform);
        XrController controller = hand.AddComponent<XrController>();
        controller.Hand = side;
        SceneObject model = Host.CreateObject("Model", hand.Transform);
        model.AddComponent<MeshRenderer>().Mesh = Primitives.Cube();
        model.Transform.LocalScale = new Vector3(0.05f, 0.05f, 0.1f);
        return controller;
    }
}
