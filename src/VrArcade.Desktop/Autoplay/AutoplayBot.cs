/*
 * Plays the game by posing an XR rig and pressing its trigger, one step per call of Drive. Each
 * call ends the last trigger pull, then either pushes down an unclicked start cap or, when none is
 * left, shoots at cubes on the right, starts blade sweeps at cubes on the left and, with neither
 * to hit, looks for the play-again button. Hand positions, head rotation and sweep progress live
 * in fields that the helpers adjust, and Drive writes the resulting poses to the rig at its end.
 * Those positions are in rig space while cubes and aim points are in world space, so each crossing
 * goes through the rig's transform.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Game.Play;
using VrArcade.Platform.Xr;

namespace VrArcade.Desktop.Autoplay;

/// <summary>
/// A simple player for the attract mode and for tests: it presses the start button, aims the gun
/// at the nearest cube on its right (leading it by the bullet's flight time) and fires, sweeps the
/// blade through the cubes that reach it on its left, and (when asked) starts a new game a few
/// seconds after game over.
/// </summary>
public sealed class AutoplayBot : IRigDriver
{
    /// <summary>
    /// Lead divides distance by this to get the flight time, so it has to match the speed of the
    /// bullets or shots at moving cubes go wide.
    /// </summary>
    private const float BulletSpeed = 10.5f;
    private const float ShotInterval = 0.18f;
    private const float BladeReach = 1.6f;
    private const float SweepSeconds = 0.2f;
    /// <summary>
    /// Half the length of the stroke: the hand covers twice this, 1.4 in 0.2 s, or 7 a second.
    /// </summary>
    private const float SweepWidth = 0.7f;

    private static readonly Vector3 HeadRest = new(0f, 1.6f, 0f);
    private static readonly Vector3 LeftRest = new(-0.3f, 1.2f, 0.35f);
    private static readonly Vector3 RightRest = new(0.25f, 1.3f, 0.4f);

    private readonly GameHost _host;
    private readonly bool _restartAfterGameOver;
    private float _sinceShot;
    private bool _pointerDown;
    /// <summary>
    /// Seconds into the current sweep; negative while no sweep is running.
    /// </summary>
    private float _sweepTime = -1f;
    /// <summary>
    /// Cube position in rig space, taken once when a sweep begins; the stroke does not follow the
    /// cube after that.
    /// </summary>
    private Vector3 _sweepTarget;
    private Vector3 _rightHand = RightRest;
    private Vector3 _leftHand = LeftRest;
    /// <summary>
    /// Seconds counted since the play-again button was seen; negative while there is no count.
    /// </summary>
    private double _gameOverSince = -1;
    private Quaternion _headRotation = Quaternion.Identity;

    public AutoplayBot(GameHost host, bool restartAfterGameOver)
    {
        _host = host;
        _restartAfterGameOver = restartAfterGameOver;
    }

    public void Drive(XrRig rig, float frameSeconds)
    {
        _sinceShot += frameSeconds;
        // Comes before any new pull, so a pointer pressed in one call is let go at the start of
        // the next.
        ReleaseTrigger();
        Quaternion rightAim = Quaternion.Identity;
        Vector3? look = null;
        if (FindStartCap() is { } cap)
        {
            PushDown(rig, cap, frameSeconds);
        }
        else
        {
            bool gunTarget = NearestCube(rig, rightSide: true, out Vector3 cubePosition, out Vector3 cubeVelocity);
            if (gunTarget)
            {
                Vector3 handWorld = rig.Transform.TransformPoint(_rightHand);
                Vector3 aimPoint = Lead(handWorld, cubePosition, cubeVelocity);
                rightAim = Rotations.LookRotation(aimPoint - handWorld, Axes.Up);
                look = aimPoint;
                if (_sinceShot > ShotInterval)
                {
                    PullTrigger(rig);
                }
            }
            bool bladeTarget = NearestCube(rig, rightSide: false, out Vector3 bladeCube, out _);
            if (bladeTarget)
            {
                StartSweepIfInReach(rig, bladeCube);
            }
            if (_sweepTime >= 0f)
            {
                // Watch the blade at work rather than the gun's target.
                look = rig.Transform.TransformPoint(_sweepTarget);
            }
            _rightHand = Vector3.Lerp(_rightHand, RightRest, 0.2f);
            if (!gunTarget && !bladeTarget)
            {
                RestartWhenOver(frameSeconds);
            }
        }
        // Runs after both branches, so a sweep already begun finishes, and the left hand returns
        // to rest, even while a start cap is being pressed.
        Sweep(rig, frameSeconds);
        FaceTowards(rig, look);
        rig.PlaceHead(HeadRest, _headRotation);
        // The aim is a world rotation; taking out the rig's own rotation keeps the gun on target
        // when the rig is turned.
        rig.PlaceHand(HandSide.Right, _rightHand, Quaternion.Inverse(rig.Transform.Rotation) * rightAim);
        rig.PlaceHand(HandSide.Left, _leftHand, Quaternion.Identity);
        rig.LeftHand.InputDevice.IsValid = true;
        rig.RightHand.InputDevice.IsValid = true;
    }

    private ButtonPushClick? FindStartCap()
    {
        IReadOnlyList<ButtonPushClick> buttons = _host.ComponentsOfKind<ButtonPushClick>();
        for (int i = 0; i < buttons.Count; i++)
        {
            ButtonPushClick button = buttons[i];
            if (button.IsActiveAndEnabled && !button.isClicked)
            {
                return button;
            }
        }
        return null;
    }

    /// <summary>Lowers the right hand onto the cap and on down through it until it clicks.</summary>
    private void PushDown(XrRig rig, ButtonPushClick cap, float frameSeconds)
    {
        Vector3 capLocal = rig.Transform.InverseTransformPoint(cap.Transform.Position);
        Vector3 above = capLocal + new Vector3(0f, 0.12f, 0f);
        // Only the horizontal offset picks the phase, so the hand keeps sinking once it is lined
        // up. From 0.12 above a cap that stays put to 0.3 below it takes about 1.7 s at 0.25 a
        // second.
        if (Vector2.Distance(new Vector2(_rightHand.X, _rightHand.Z), new Vector2(capLocal.X, capLocal.Z)) > 0.01f)
        {
            _rightHand = Vectors.MoveTowards(_rightHand, above, 1.5f * frameSeconds);
        }
        else
        {
            _rightHand = Vectors.MoveTowards(_rightHand, capLocal - new Vector3(0f, 0.3f, 0f), 0.25f * frameSeconds);
        }
    }

    /// <summary>
    /// Measures distance from the rig's origin, not from the hand or head. When it returns false
    /// both outputs are zero; a cube without a rigid body also gives zero velocity, so Lead aims
    /// straight at it.
    /// </summary>
    private bool NearestCube(XrRig rig, bool rightSide, out Vector3 position, out Vector3 velocity)
    {
        position = velocity = Vector3.Zero;
        float best = float.MaxValue;
        Vector3 origin = rig.Transform.Position;
        IReadOnlyList<CubeExplode> cubes = _host.ComponentsOfKind<CubeExplode>();
        for (int i = 0; i < cubes.Count; i++)
        {
            CubeExplode cube = cubes[i];
            if (!cube.IsActiveAndEnabled || cube.mainCube.IsDestroyed || !cube.mainCube.ActiveInHierarchy)
            {
                continue;
            }
            Vector3 p = cube.mainCube.Transform.Position;
            float ahead = Vector3.Dot(p - origin, rig.Transform.Forward);
            float side = Vector3.Dot(p - origin, rig.Transform.Right);
            float distance = Vector3.Distance(p, origin);
            // The comparison binds before the equality, so this means (side >= 0) == rightSide: a
            // cube dead centre goes to the gun, and no cube counts for both sides.
            if (ahead > 0.3f && side >= 0f == rightSide && distance < best)
            {
                best = distance;
                position = p;
                velocity = cube.GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero;
            }
        }
        return best < float.MaxValue;
    }

    /// <summary>Where to aim so that a bullet from <paramref name="from"/> meets a target moving at <paramref name="velocity"/>.</summary>
    private static Vector3 Lead(Vector3 from, Vector3 target, Vector3 velocity)
    {
        Vector3 aim = target;
        // Flight time depends on the aim point and the aim point on flight time, so each pass
        // refines the last. A cube 10.5 away coming straight on at 2.1 gives distances of 8.4,
        // 8.82 and 8.736, close to the exact 8.75.
        for (int i = 0; i < 3; i++)
        {
            float flight = Vector3.Distance(from, aim) / BulletSpeed;
            aim = target + velocity * flight;
        }
        return aim;
    }

    private void PullTrigger(XrRig rig)
    {
        _host.Input.SetPointer(0, true);
        rig.RightHand.TriggerPressed = true;
        _pointerDown = true;
        _sinceShot = 0f;
    }

    private void ReleaseTrigger()
    {
        if (_pointerDown)
        {
            _host.Input.SetPointer(0, false);
            _pointerDown = false;
        }
    }

    private void StartSweepIfInReach(XrRig rig, Vector3 cubeWorld)
    {
        Vector3 cube = rig.Transform.InverseTransformPoint(cubeWorld);
        // A running sweep is never restarted, or the hand would jump back to the start of its
        // stroke.
        if (_sweepTime >= 0f || cube.Z > BladeReach || cube.Z < 0.3f)
        {
            return;
        }
        _sweepTarget = cube;
        _sweepTime = 0f;
    }

    /// <summary>Draws the flat blade sideways through the cube at its height, so the cut halves it.</summary>
    private void Sweep(XrRig rig, float frameSeconds)
    {
        if (_sweepTime < 0f)
        {
            _leftHand = Vector3.Lerp(_leftHand, LeftRest, 0.15f);
            return;
        }
        _sweepTime += frameSeconds;
        float t = Math.Clamp(_sweepTime / SweepSeconds, 0f, 1f);
        // The blade's middle sits about half a metre ahead of the hand.
        Vector3 start = _sweepTarget + new Vector3(-SweepWidth, 0f, -0.55f);
        _leftHand = start + new Vector3(2f * SweepWidth * t, 0f, 0f);
        // Because t is clamped, the stroke ends exactly at its far side however long the last
        // frame was; the return to rest starts on the next call.
        if (t >= 1f)
        {
            _sweepTime = -1f;
        }
    }

    private void FaceTowards(XrRig rig, Vector3? worldPoint)
    {
        Quaternion goal = worldPoint is { } p
            ? Rotations.LookRotation(rig.Transform.InverseTransformPoint(p) - HeadRest, Axes.Up)
            : Quaternion.Identity;
        // Turn only part of the way to the point of interest: a calm view for the attract mode.
        _headRotation = Rotations.Nlerp(_headRotation, Rotations.Nlerp(Quaternion.Identity, goal, 0.6f), 0.08f);
    }

    /// <summary>
    /// Drive calls this only when neither side has a target, so the count pauses, without being
    /// reset, while cubes are in play.
    /// </summary>
    private void RestartWhenOver(float frameSeconds)
    {
        UiButton? again = PlayAgainButton();
        if (again is null)
        {
            _gameOverSince = -1;
            return;
        }
        _gameOverSince = _gameOverSince < 0 ? 0 : _gameOverSince + frameSeconds;
        if (_restartAfterGameOver && _gameOverSince > 6)
        {
            // Cleared along with the click, so a button that stays visible has to wait out the
            // full count before it is clicked again.
            _gameOverSince = -1;
            again.Click();
        }
    }

    private UiButton? PlayAgainButton()
    {
        IReadOnlyList<RecargarEscena> reloads = _host.ComponentsOfKind<RecargarEscena>();
        for (int i = 0; i < reloads.Count; i++)
        {
            RecargarEscena reload = reloads[i];
            if (reload.IsActiveAndEnabled && reload.GetComponent<UiButton>() is { } button && button.IsActiveAndEnabled)
            {
                return button;
            }
        }
        return null;
    }
}
