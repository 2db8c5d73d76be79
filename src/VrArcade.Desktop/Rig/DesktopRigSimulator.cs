using System.Numerics;
using VrArcade.Desktop.Settings;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Game;
using VrArcade.Platform.Xr;

namespace VrArcade.Desktop.Rig;

/// <summary>
/// Tracks a rig from mouse and keyboard, the way desktop XR simulators do: WASD walk the head in
/// its heading, Q and E lower and raise it, the right mouse button looks around; holding Left
/// Shift or Left Ctrl (or toggling with T or Y) hands the mouse to a hand, which it then moves in
/// the view plane (the wheel moves it nearer or further) or, after R, rotates; the left mouse
/// button is that hand's trigger, G, X and C its grip, primary and secondary buttons.
/// </summary>
public sealed class DesktopRigSimulator : IRigDriver
{
    public const float WalkSpeed = 1.5f;
    public const float ClimbSpeed = 1f;
    public const float HandMetresPerPixel = 0.002f;
    public const float HandMetresPerWheelStep = 0.05f;
    public const float TeleportReach = 30f;

    /// <summary>How far short of the pointed spot a teleport lands.</summary>
    public const float TeleportStandOff = 0.6f;

    /// <summary>Degrees the view looks down after a teleport: the spot and what stands on it are in view.</summary>
    public const float TeleportPitch = 30f;
    public const float HandReach = 1.2f;
    private const float StandingHeight = 1.6f;
    private const float LowestHead = 0.2f;
    private const float FlashGrowth = 0.6f;

    private const float AimReach = 60f;
    private const float AimFallbackDistance = 8f;

    // The player's own hands, blade and bullets are never what they aim at.
    private static readonly int AimMask = ~((1 << GameLayers.Hands) | (1 << GameLayers.Blade) | (1 << GameLayers.Bullets));

    private static readonly Vector3 LeftRest = new(-0.18f, -0.22f, 0.45f);
    private static readonly Vector3 RightRest = new(0.18f, -0.22f, 0.45f);

    private readonly DesktopInput _input;
    private readonly DesktopSettings _settings;
    private readonly SimulatedHand _left = new(LeftRest);
    private readonly SimulatedHand _right = new(RightRest);
    private XrRig? _rig;
    private Vector3 _headPosition;
    private float _yaw;
    private float _pitch;
    private HandSide? _toggledHand;
    private Reach? _reach;

    public DesktopRigSimulator(DesktopInput input, DesktopSettings settings)
    {
        _input = input;
        _settings = settings;
    }

    /// <summary>Size of the view in pixels, for the mouse ray.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>The hand the mouse drives this frame, or null when it drives the view.</summary>
    public HandSide? ActiveHand
    {
        get
        {
            KeyBindings keys = _settings.Keys;
            if (_input.IsDown(keys.HoldLeftHand))
            {
                return HandSide.Left;
            }
            return _input.IsDown(keys.HoldRightHand) ? HandSide.Right : _toggledHand;
        }
    }

    /// <summary>True while the active hand turns instead of moving (R switches).</summary>
    public bool RotatingHand { get; private set; }

    /// <summary>True while the reaching hand cannot get to its target from where the player stands.</summary>
    public bool ReachTooFar { get; private set; }

    /// <summary>True while the right mouse button turns the head.</summary>
    public bool IsLooking => _input.IsDown(MouseButton.Right);

    public Vector3 HeadPosition => _headPosition;

    public float Yaw => _yaw;

    public float Pitch => _pitch;

    public void Drive(XrRig rig, float frameSeconds)
    {
        if (rig != _rig)
        {
            Adopt(rig);
        }
        KeyBindings keys = _settings.Keys;
        if (_input.WentDown(keys.ToggleLeftHand))
        {
            _toggledHand = _toggledHand == HandSide.Left ? null : HandSide.Left;
        }
        if (_input.WentDown(keys.ToggleRightHand))
        {
            _toggledHand = _toggledHand == HandSide.Right ? null : HandSide.Right;
        }
        if (_input.WentDown(keys.SwitchMoveRotate))
        {
            RotatingHand = !RotatingHand;
        }
        if (_input.WentDown(keys.ResetPose))
        {
            ResetPose();
        }

        HandSide? active = ActiveHand;
        Vector2 delta = _input.MouseDelta;
        float sensitivity = _settings.MouseSensitivity;
        if (IsLooking)
        {
            _yaw = Wrap(_yaw + delta.X * sensitivity);
            _pitch = Math.Clamp(_pitch + delta.Y * sensitivity, -89f, 89f);
        }
        else if (active is { } side)
        {
            MoveHand(Hand(side), delta, _input.Wheel, sensitivity);
        }
        Walk(keys, frameSeconds);
        FollowReach(rig, keys, frameSeconds);

        Quaternion heading = Quaternion.CreateFromAxisAngle(Axes.Up, _yaw * Rotations.DegreesToRadians);
        rig.PlaceHead(_headPosition, HeadRotation);
        // The frame being prepared ends at now + its length; that is the moment it shows.
        double shownAt = rig.Host.Time.Now + frameSeconds;
        Vector3 aim = rig.Transform.InverseTransformPoint(AimPoint(rig));
        PlaceHand(rig, HandSide.Left, heading, active, keys, shownAt, aim);
        PlaceHand(rig, HandSide.Right, heading, active, keys, shownAt, aim);
        AimScreenPointer(rig, active);

        if (_input.WentDown(keys.Teleport))
        {
            Teleport(rig);
        }
    }

    /// <summary>With no hand active, the mouse (or the crosshair) is the rig's pointer at world UI; the left button presses.</summary>
    private void AimScreenPointer(XrRig rig, HandSide? active)
    {
        ScreenPointer pointer = rig.ScreenPointer;
        pointer.IsActive = active is null;
        pointer.Ray = Pointer(rig);
        pointer.Pressed = active is null && _input.IsDown(MouseButton.Left);
        pointer.ScreenPosition = _input.MousePosition;
    }

    /// <summary>The ray that points at things: the active hand's, else the crosshair's while looking, else the mouse's.</summary>
    public PointerRay Pointer(XrRig rig)
    {
        if (ActiveHand is { } side)
        {
            Transform hand = rig.Hand(side).Transform;
            return new PointerRay(hand.Position, hand.Forward);
        }
        Vector2 pixel = IsLooking ? new Vector2(ScreenWidth / 2f, ScreenHeight / 2f) : _input.MousePosition;
        return PointerRay.FromScreen(rig.Head, pixel, ScreenWidth, ScreenHeight);
    }

    private Quaternion HeadRotation => Rotations.FromEuler(_pitch, _yaw, 0f);

    private SimulatedHand Hand(HandSide side) => side == HandSide.Left ? _left : _right;

    private void Adopt(XrRig rig)
    {
        _rig = rig;
        (Vector3 position, Quaternion rotation) = rig.HeadPose();
        _headPosition = position == Vector3.Zero ? new Vector3(0f, StandingHeight, 0f) : position;
        Vector3 euler = Rotations.ToEuler(rotation);
        _yaw = Wrap(euler.Y);
        _pitch = Math.Clamp(Wrap(euler.X), -89f, 89f);
        _left.Reset();
        _right.Reset();
        _left.FindModel(rig.LeftHand);
        _right.FindModel(rig.RightHand);
    }

    private void ResetPose()
    {
        _pitch = 0f;
        _left.Reset();
        _right.Reset();
    }

    private void Walk(KeyBindings keys, float seconds)
    {
        float forward = Axis(keys.MoveForward, keys.MoveBack);
        float sideways = Axis(keys.MoveRight, keys.MoveLeft);
        float climb = Axis(keys.MoveUp, keys.MoveDown);
        var flat = new Vector3(sideways, 0f, forward);
        if (flat != Vector3.Zero)
        {
            Quaternion heading = Quaternion.CreateFromAxisAngle(Axes.Up, _yaw * Rotations.DegreesToRadians);
            _headPosition += Vector3.Transform(Vector3.Normalize(flat), heading) * (WalkSpeed * seconds);
        }
        _headPosition.Y = MathF.Max(LowestHead, _headPosition.Y + climb * ClimbSpeed * seconds);
    }

    private float Axis(Engine.Input.Key positive, Engine.Input.Key negative) =>
        (_input.IsDown(positive) ? 1f : 0f) - (_input.IsDown(negative) ? 1f : 0f);

    private void MoveHand(SimulatedHand hand, Vector2 delta, float wheel, float sensitivity)
    {
        if (RotatingHand)
        {
            hand.Yaw = Wrap(hand.Yaw + delta.X * sensitivity);
            hand.Pitch = Math.Clamp(hand.Pitch + delta.Y * sensitivity, -89f, 89f);
            return;
        }
        // The view plane, seen from the body (which turns with the head's heading only).
        Quaternion pitchOnly = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _pitch * Rotations.DegreesToRadians);
        Vector3 right = Vector3.Transform(Vector3.UnitX, pitchOnly);
        Vector3 up = Vector3.Transform(Axes.Up, pitchOnly);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, pitchOnly);
        Vector3 offset = hand.Offset
            + right * (delta.X * HandMetresPerPixel)
            - up * (delta.Y * HandMetresPerPixel)
            + forward * (wheel * HandMetresPerWheelStep);
        float length = offset.Length();
        hand.Offset = length > HandReach ? offset * (HandReach / length) : offset;
    }

    /// <summary>What the player points at: the first thing under the crosshair (or the mouse), else a point ahead.</summary>
    private Vector3 AimPoint(XrRig rig)
    {
        Aim(rig, out RaycastHit hit);
        return hit.Point;
    }

    private bool Aim(XrRig rig, out RaycastHit hit)
    {
        Vector2 pixel = IsLooking ? new Vector2(ScreenWidth / 2f, ScreenHeight / 2f) : _input.MousePosition;
        PointerRay ray = PointerRay.FromScreen(rig.Head, pixel, ScreenWidth, ScreenHeight);
        if (rig.Host.Physics.Raycast(ray.Origin, ray.Direction, AimReach, AimMask, out hit))
        {
            return true;
        }
        hit = default;
        hit.Point = ray.Origin + ray.Direction * AimFallbackDistance;
        return false;
    }

    /// <summary>
    /// While the reach key is held, the active hand (the right one when none is) goes to the
    /// surface that was pointed at when the key went down: first just in front of it, then slowly
    /// into it, so it pushes what it meets (the start button's cap) the way a real hand would.
    /// </summary>
    private void FollowReach(XrRig rig, KeyBindings keys, float seconds)
    {
        if (_input.WentDown(keys.Reach))
        {
            _reach = Aim(rig, out RaycastHit hit)
                ? new Reach(ActiveHand ?? HandSide.Right, rig.Transform.InverseTransformPoint(hit.Point), Vector3.Normalize(Vector3.Transform(hit.Normal, Quaternion.Inverse(rig.Transform.Rotation))))
                : null;
        }
        if (!_input.IsDown(keys.Reach) || _reach is not { } reach)
        {
            _reach = null;
            ReachTooFar = false;
            return;
        }
        SimulatedHand hand = Hand(reach.Side);
        Quaternion toBody = Quaternion.CreateFromAxisAngle(Axes.Up, -_yaw * Rotations.DegreesToRadians);
        Vector3 goal = Vector3.Transform(reach.Goal - _headPosition, toBody);
        // Pushing in may take the hand a little past its reach; only the way there can be too far.
        ReachTooFar = Vector3.Transform(reach.Approach - _headPosition, toBody).Length() > HandReach;
        Vector3 step = goal - hand.Offset;
        float most = (reach.Pushing ? Reach.PushSpeed : Reach.Speed) * seconds;
        Vector3 offset = step.Length() > most ? hand.Offset + Vector3.Normalize(step) * most : goal;
        float length = offset.Length();
        hand.Offset = length > HandReach ? offset * (HandReach / length) : offset;
        if (!reach.Pushing && Vector3.Distance(hand.Offset, goal) < 0.005f)
        {
            _reach = reach with { Pushing = true };
        }
    }

    private void PlaceHand(XrRig rig, HandSide side, Quaternion heading, HandSide? active, KeyBindings keys, double shownAt, Vector3 aim)
    {
        SimulatedHand hand = Hand(side);
        Vector3 position = _headPosition + Vector3.Transform(hand.Offset, heading);
        // A hand nobody has turned points where the player points, so the gun shoots at the crosshair.
        Quaternion rotation = hand.IsTurned || active == side
            ? heading * Rotations.FromEuler(hand.Pitch, hand.Yaw, 0f)
            : Rotations.LookRotation(aim - position, Axes.Up);
        rig.PlaceHand(side, position, rotation);

        XrController controller = rig.Hand(side);
        controller.InputDevice.IsValid = true;
        bool driven = active == side;
        controller.TriggerPressed = driven && _input.IsDown(MouseButton.Left);
        controller.GripPressed = driven && _input.IsDown(keys.Grip);
        controller.PrimaryPressed = driven && _input.IsDown(keys.Primary);
        controller.SecondaryPressed = driven && _input.IsDown(keys.Secondary);
        // The menu button sits on the left controller, so its key works whichever hand is active.
        controller.MenuPressed = side == HandSide.Left && _input.IsDown(keys.Menu);
        hand.ShowHaptics(controller.InputDevice.HapticStrengthAt(shownAt));
    }

    /// <summary>
    /// A teleport request to where the pointer meets a teleportation area of the rig's provider.
    /// The player lands an arm's length short of that spot, facing it and looking a little down,
    /// so what stands there (the start button) is in front of them, not under their feet.
    /// </summary>
    private void Teleport(XrRig rig)
    {
        PointerRay ray = Pointer(rig);
        if (rig.GetComponent<TeleportationProvider>() is not { } provider
            || !rig.Host.Physics.Raycast(ray.Origin, ray.Direction, TeleportReach, AimMask, out RaycastHit hit, includeTriggers: false)
            || hit.Collider.GetComponentInParent<TeleportationArea>() is not { IsActiveAndEnabled: true } area
            || area.CurrentProvider != provider)
        {
            return;
        }
        Vector3 head = rig.Head.Transform.Position;
        var flat = new Vector3(hit.Point.X - head.X, 0f, hit.Point.Z - head.Z);
        float distance = flat.Length();
        if (distance < 1e-3f)
        {
            return;
        }
        Vector3 towards = flat / distance;
        Vector3 destination = distance > TeleportStandOff
            ? hit.Point - towards * TeleportStandOff
            : new Vector3(head.X, hit.Point.Y, head.Z);
        if (!area.RequestTeleport(destination))
        {
            return;
        }
        Vector3 local = Vector3.Transform(towards, Quaternion.Inverse(rig.Transform.Rotation));
        _yaw = Wrap(MathF.Atan2(local.X, local.Z) * Rotations.RadiansToDegrees);
        _pitch = TeleportPitch;
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }

    /// <summary>A reach under way: the surface point and its normal in the rig's space, and whether the hand has got there and now pushes.</summary>
    private readonly record struct Reach(HandSide Side, Vector3 Point, Vector3 Normal, bool Pushing = false)
    {
        public const float Speed = 1.5f;
        public const float PushSpeed = 0.3f;

        // The hand is a sphere of 4 cm: it stops 3 cm short of the surface, then goes 8 cm in,
        // deep enough to press the start button's cap all the way.
        private const float Before = 0.07f;
        private const float Into = 0.08f;

        public Vector3 Approach => Point + Normal * Before;

        public Vector3 Goal => Pushing ? Point - Normal * Into : Approach;
    }

    /// <summary>One hand's pose relative to the head (position in the body's axes, turn in degrees) and its model.</summary>
    private sealed class SimulatedHand
    {
        private readonly Vector3 _rest;
        private Transform? _model;
        private Vector3 _modelScale;

        public SimulatedHand(Vector3 rest)
        {
            _rest = rest;
            Offset = rest;
        }

        public Vector3 Offset { get; set; }

        public float Yaw { get; set; }

        public float Pitch { get; set; }

        public bool IsTurned => Yaw != 0f || Pitch != 0f;

        public void Reset()
        {
            Offset = _rest;
            Yaw = 0f;
            Pitch = 0f;
        }

        /// <summary>The hand model is the controller's first child that draws something.</summary>
        public void FindModel(XrController controller)
        {
            _model = null;
            foreach (Transform child in controller.Transform.Children)
            {
                if (child.SceneObject.GetComponent<MeshRenderer>() is not null)
                {
                    _model = child;
                    _modelScale = child.LocalScale;
                    return;
                }
            }
        }

        /// <summary>A vibrating controller swells by its amplitude for the impulse's duration.</summary>
        public void ShowHaptics(float strength)
        {
            if (_model is null || _model.SceneObject.IsDestroyed)
            {
                return;
            }
            Vector3 scale = _modelScale * (1f + FlashGrowth * strength);
            if (_model.LocalScale != scale)
            {
                _model.LocalScale = scale;
            }
        }
    }
}
