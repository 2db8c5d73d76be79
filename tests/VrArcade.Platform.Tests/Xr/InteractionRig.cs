using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Platform.Xr;

namespace VrArcade.Platform.Tests.Xr;

/// <summary>
/// A host with one rig as the game's template builds it (a manager on the origin; each hand a
/// kinematic sphere with a grab volume and a ray that ignores the hands' layer), tracked by a script.
/// </summary>
internal sealed class InteractionRig : IDisposable
{
    public const float Frame = 0.02f;
    public const int HandLayer = 12;

    public InteractionRig()
    {
        Host.Physics.Gravity = Vector3.Zero;
        SceneObject origin = Host.CreateObject("XR Origin");
        using (Host.BeginCreation())
        {
            Rig = origin.AddComponent<XrRig>();
            Manager = origin.AddComponent<InteractionManager>();
            SceneObject head = Host.CreateObject("Main Camera", origin.Transform);
            Rig.Head = head.AddComponent<Camera>();
            Rig.LeftHand = Hand(origin, HandSide.Left);
            Rig.RightHand = Hand(origin, HandSide.Right);
        }
        Step();
    }

    public GameHost Host { get; } = new();

    public XrRig Rig { get; }

    public InteractionManager Manager { get; }

    public ScriptedRigDriver Driver { get; } = new();

    public XrController Controller(HandSide side) => Rig.Hand(side);

    public DirectInteractor Direct(HandSide side) => Rig.Hand(side).GetComponentInChildren<DirectInteractor>()!;

    public RayInteractor Ray(HandSide side) => Rig.Hand(side).GetComponent<RayInteractor>()!;

    /// <summary>A free cube with a rigid body (no gravity here) and a grab interactable whose events go to <paramref name="log"/>.</summary>
    public GrabInteractable Cube(Vector3 position, List<string> log, float size = 0.1f)
    {
        SceneObject cube = Host.CreateObject("Cube");
        cube.Transform.Position = position;
        using (Host.BeginCreation())
        {
            cube.AddComponent<BoxCollider>().Size = new Vector3(size);
            cube.AddComponent<RigidBody>();
            GrabInteractable grab = cube.AddComponent<GrabInteractable>();
            Record(grab, log);
            return grab;
        }
    }

    /// <summary>Writes every event of the interactable as "Event Hand InteractorKind".</summary>
    public static void Record(Interactable interactable, List<string> log)
    {
        interactable.HoverEntered.AddListener(e => log.Add(Line("HoverEntered", e)));
        interactable.HoverExited.AddListener(e => log.Add(Line("HoverExited", e)));
        interactable.SelectEntered.AddListener(e => log.Add(Line("SelectEntered", e)));
        interactable.SelectExited.AddListener(e => log.Add(Line("SelectExited", e)));
        interactable.Activated.AddListener(e => log.Add(Line("Activated", e)));
    }

    /// <summary>Sets a hand's pose in the origin's space and its buttons, then steps one frame.</summary>
    public void Step(HandSide? side = null, Vector3? position = null, Quaternion? rotation = null, bool trigger = false, bool grip = false)
    {
        if (side is { } s)
        {
            ScriptedRigDriver.ScriptedHand hand = Driver.Hand(s);
            hand.Position = position ?? hand.Position;
            hand.Rotation = rotation ?? hand.Rotation;
            Driver.SetButtons(s, trigger, grip);
        }
        RigTracking.DriveAll(Host, Driver, Frame);
        Host.Step(Frame);
    }

    public void Dispose() => Host.Dispose();

    private static string Line(string name, InteractionEvent e) => $"{name} {e.Controller?.Hand} {e.Interactor.GetType().Name}";

    private XrController Hand(SceneObject origin, HandSide side)
    {
        SceneObject hand = Host.CreateObject(side + " Controller", origin.Transform);
        hand.Layer = HandLayer;
        XrController controller = hand.AddComponent<XrController>();
        controller.Hand = side;
        hand.AddComponent<SphereCollider>().Radius = 0.04f;
        hand.AddComponent<RigidBody>().IsKinematic = true;
        hand.AddComponent<LineRenderer>();
        hand.AddComponent<RayInteractor>().IgnoredLayers = 1 << HandLayer;
        SceneObject volume = Host.CreateObject("Grab Volume", hand.Transform);
        volume.Layer = HandLayer;
        SphereCollider trigger = volume.AddComponent<SphereCollider>();
        trigger.Radius = 0.08f;
        trigger.IsTrigger = true;
        volume.AddComponent<DirectInteractor>();
        return controller;
    }
}
