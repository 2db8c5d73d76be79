/*
 * Builds the demo scene in code; Populate is the entry point, and the scene catalogue holds it
 * under Name. It creates a light, a floor and a row of cubes, then hands over to BuildRig for the
 * camera and two controllers and to BuildPanel for the canvas. Meshes are looked up by name in the
 * host's assets, so "Plane" and "Cube" have to be there before Populate runs. The finished scene
 * works through one link: the button's click event calls the counter component, which holds the
 * label.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Game.Demo;
using VrArcade.Platform.Xr;
using Color = VrArcade.Engine.Rendering.Color;

namespace VrArcade.Desktop.Content;

/// <summary>The desktop demo: a floor, a few cubes, the rig and a world-space button that counts its clicks on a label.</summary>
public static class DesktopDemoScene
{
    public const string Name = "DesktopDemo";

    public static void Populate(GameHost host)
    {
        SceneObject light = host.CreateObject("Directional Light");
        light.Transform.Rotation = Rotations.FromEuler(50f, -30f, 0f);
        light.AddComponent<DirectionalLight>();

        SceneObject floor = host.CreateObject("Floor");
        AddMesh(floor, host.Assets.Get<Mesh>("Plane"), new Material("Floor", new Color(0.35f, 0.4f, 0.45f)));
        floor.Transform.LocalScale = new Vector3(2f, 1f, 2f);

        Color[] colours = [new(0.9f, 0.3f, 0.3f), new(0.3f, 0.8f, 0.4f), new(0.3f, 0.5f, 0.9f), new(0.9f, 0.8f, 0.3f)];
        // The cubes stand at x = -3, -1, 1 and 3, turned 0, 20, 40 and 60 degrees. The start of -3
        // centres a row of four; a fifth colour would add a cube at x = 5 and leave the row off
        // centre.
        for (int i = 0; i < colours.Length; i++)
        {
            SceneObject cube = host.CreateObject("Cube " + (i + 1));
            AddMesh(cube, host.Assets.Get<Mesh>("Cube"), new Material("Cube " + (i + 1), colours[i]));
            cube.Transform.Position = new Vector3(-3f + 2f * i, 0.5f, 5f);
            cube.Transform.Rotation = Rotations.FromEuler(0f, 20f * i, 0f);
        }

        BuildRig(host);
        BuildPanel(host);
    }

    /// <summary>
    /// The head and hands are children of the origin, so moving the origin carries them along. The
    /// rig reaches them through the three properties set here; the autoplay bot, for one, uses
    /// LeftHand and RightHand directly.
    /// </summary>
    private static void BuildRig(GameHost host)
    {
        SceneObject origin = host.CreateObject("XR Origin");
        XrRig rig = origin.AddComponent<XrRig>();
        SceneObject head = host.CreateObject("Main Camera", origin.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        rig.Head = head.AddComponent<Camera>();
        rig.LeftHand = BuildHand(host, origin, HandSide.Left, new Color(0.4f, 0.6f, 1f));
        rig.RightHand = BuildHand(host, origin, HandSide.Right, new Color(1f, 0.55f, 0.35f));
    }

    private static XrController BuildHand(GameHost host, SceneObject origin, HandSide side, Color colour)
    {
        SceneObject hand = host.CreateObject(side + " Controller", origin.Transform);
        XrController controller = hand.AddComponent<XrController>();
        controller.Hand = side;
        hand.AddComponent<RayInteractor>();
        // The visible box is a child of its own so that its flattening scale does not also apply
        // to the controller and its ray.
        SceneObject model = host.CreateObject("Model", hand.Transform);
        model.Transform.LocalScale = new Vector3(0.05f, 0.05f, 0.14f);
        AddMesh(model, host.Assets.Get<Mesh>("Cube"), new Material(side + " Hand", colour));
        return controller;
    }

    private static void BuildPanel(GameHost host)
    {
        SceneObject panel = host.CreateObject("Demo Canvas");
        panel.Transform.Position = new Vector3(0f, 1.5f, 1.6f);
        // Lets the layout below use large canvas units: 600 by 360 becomes 1.2 by 0.72 in the
        // world, and the title's offset of 120 becomes 0.24.
        panel.Transform.LocalScale = new Vector3(0.002f, 0.002f, 0.002f);
        Canvas canvas = panel.AddComponent<Canvas>();
        canvas.Width = 600f;
        canvas.Height = 360f;
        canvas.Background = new Color(0.1f, 0.12f, 0.2f, 0.9f);

        SceneObject title = host.CreateObject("Title", panel.Transform);
        title.Transform.LocalPosition = new Vector3(0f, 120f, 0f);
        TextLabel titleLabel = title.AddComponent<TextLabel>();
        titleLabel.Width = 560f;
        titleLabel.Height = 60f;
        titleLabel.FontSize = 40f;
        titleLabel.Text = "Desktop demo";

        SceneObject button = host.CreateObject("Button", panel.Transform);
        button.Transform.LocalPosition = new Vector3(0f, 10f, 0f);
        UiButton uiButton = button.AddComponent<UiButton>();
        uiButton.Width = 300f;
        uiButton.Height = 90f;
        uiButton.Color = new Color(0.3f, 0.55f, 0.95f);
        // A child of the button, left at its local origin, so the caption moves with the button.
        SceneObject caption = host.CreateObject("Caption", button.Transform);
        TextLabel captionLabel = caption.AddComponent<TextLabel>();
        captionLabel.Width = 280f;
        captionLabel.Height = 70f;
        captionLabel.FontSize = 40f;
        captionLabel.Text = "Click me";

        SceneObject counter = host.CreateObject("Counter", panel.Transform);
        counter.Transform.LocalPosition = new Vector3(0f, -110f, 0f);
        TextLabel counterLabel = counter.AddComponent<TextLabel>();
        counterLabel.Width = 560f;
        counterLabel.Height = 70f;
        counterLabel.FontSize = 48f;
        counterLabel.Color = new Color(1f, 0.9f, 0.4f);

        DemoClickCounter clickCounter = panel.AddComponent<DemoClickCounter>();
        // The label is set before the click is connected, so the counter has it by the time a
        // click arrives.
        clickCounter.label = counterLabel;
        uiButton.OnClick.AddListener(clickCounter.CountClick);
    }

    private static void AddMesh(SceneObject target, Mesh mesh, Material material)
    {
        MeshRenderer renderer = target.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
    }
}
