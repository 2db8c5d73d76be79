using System.Numerics;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;
using VrArcade.Platform.Xr;

namespace VrArcade.Game.Interaction;

/// <summary>The warning every detector owner logs without controllers, and the detector box it builds under each one.</summary>
internal static class HapticDetectors
{
    public const string DetectorName = "CollisionDetector";
    public const float Amplitude = 0.7f;
    public const float Duration = 0.2f;

    public const string MissingControllers =
        "Reference to the Controllers is not set in the Inspector window. Drag references to the controllers that you want to send haptics to.";

    /// <summary>Puts a detector with a <typeparamref name="THandler"/> under every listed controller; warns and builds nothing without any.</summary>
    public static void AttachAll<THandler>(Component owner, XrController?[]? controllers, Vector3 localPosition, Vector3 size, Action<THandler> initialize)
        where THandler : Component, new()
    {
        if (controllers is null || controllers.Length == 0)
        {
            owner.Host.Log.Warning(MissingControllers, owner);
            return;
        }
        foreach (XrController? controller in controllers)
        {
            if (controller is not null)
            {
                initialize(Attach(owner, controller, localPosition, size).AddComponent<THandler>());
            }
        }
    }

    private static SceneObject Attach(Component owner, XrController controller, Vector3 localPosition, Vector3 size)
    {
        SceneObject detector = owner.Host.CreateObject(DetectorName);
        // On the hand's own layer: what passes through the hand (its bullets, its rays) passes through the box too.
        detector.Layer = controller.SceneObject.Layer;
        // Keeping the world pose keeps the box at world scale 1 under a scaled controller.
        detector.Transform.SetParent(controller.Transform, keepWorldPose: true);
        detector.Transform.LocalPosition = localPosition;
        detector.Transform.LocalRotation = Quaternion.Identity;
        BoxCollider box = detector.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return detector;
    }

    public static void Vibrate(XrController?[] controllers, Collider other, string tag)
    {
        foreach (XrController? controller in controllers)
        {
            if (controller is not null && other.SceneObject.CompareTag(tag))
            {
                controller.SendHapticImpulse(Amplitude, Duration);
            }
        }
    }
}

/// <summary>Detectors along each listed hand's forward axis; a "vibracion" object touching any of them vibrates every listed hand.</summary>
public sealed class HapticController : Component
{
    public XrController?[] controllers = [];

    protected override void OnFirstFrame() =>
        HapticDetectors.AttachAll<ControllerCollisionHandler>(this, controllers, new Vector3(0, 0, 0.1f), new Vector3(0.15f, 0.15f, 0.5f), handler => handler.Initialize(this));

    public void OnControllerCollisionEnter(Collider other) => HapticDetectors.Vibrate(controllers, other, "vibracion");
}

public sealed class ControllerCollisionHandler : Component
{
    public HapticController hapticController = null!;

    public void Initialize(HapticController controller) => hapticController = controller;

    protected override void OnTriggerBegin(Collider other) => hapticController.OnControllerCollisionEnter(other);
}

/// <summary>A thin detector along each listed hand's blade; "vibracionE" objects vibrate every listed hand.</summary>
public sealed class HapticControllerEspada : Component
{
    public XrController?[] controllers = [];

    protected override void OnFirstFrame() =>
        HapticDetectors.AttachAll<ControllerCollisionHandlerEspada>(this, controllers, new Vector3(0, 0.55f, 0.02f), new Vector3(0.03f, 1.7f, 0.1f), handler => handler.Initialize(this));

    public void OnControllerCollisionEnter(Collider other) => HapticDetectors.Vibrate(controllers, other, "vibracionE");
}

public sealed class ControllerCollisionHandlerEspada : Component
{
    public HapticControllerEspada hapticControllerespada = null!;

    public void Initialize(HapticControllerEspada controller) => hapticControllerespada = controller;

    protected override void OnTriggerBegin(Collider other) => hapticControllerespada.OnControllerCollisionEnter(other);
}

/// <summary>A small detector on each listed hand; "vibracionM" objects (the walls) vibrate every listed hand.</summary>
public sealed class HapticControllerMuros : Component
{
    public XrController?[] controllers = [];

    protected override void OnFirstFrame() =>
        HapticDetectors.AttachAll<ControllerCollisionHandlerMuros>(this, controllers, Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f), handler => handler.Initialize(this));

    public void OnControllerCollisionEnter(Collider other) => HapticDetectors.Vibrate(controllers, other, "vibracionM");
}

public sealed class ControllerCollisionHandlerMuros : Component
{
    public HapticControllerMuros hapticControllermuros = null!;

    public void Initialize(HapticControllerMuros controller) => hapticControllermuros = controller;

    protected override void OnTriggerBegin(Collider other) => hapticControllermuros.OnControllerCollisionEnter(other);
}
