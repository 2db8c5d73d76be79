using System.Numerics;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;

namespace VrArcade.Platform.Xr;

/// <summary>
/// An object the hands pick up: selecting it (grip) holds it in the selecting hand, its rigid body
/// kinematic, until the grip is let go; it then leaves with the hand's velocity at its own place.
/// A direct interactor holds it where it was touched, a ray brings it into the hand.
/// </summary>
public sealed class GrabInteractable : Interactable
{
    private RigidBody? _body;
    private bool _bodyWasKinematic;
    private Vector3 _heldPosition;
    private Quaternion _heldRotation = Quaternion.Identity;

    protected override void OnSelectStarted(Interactor selector)
    {
        _body = GetComponent<RigidBody>();
        if (_body is not null)
        {
            _bodyWasKinematic = _body.IsKinematic;
            _body.IsKinematic = true;
        }
        Transform hand = selector.Transform;
        Quaternion toHand = Quaternion.Inverse(hand.Rotation);
        _heldRotation = toHand * Transform.Rotation;
        _heldPosition = selector.HoldsAtGrabOffset ? Vector3.Transform(Transform.Position - hand.Position, toHand) : Vector3.Zero;
        Follow(selector);
    }

    protected internal override void WhileSelected(Interactor selector) => Follow(selector);

    protected override void OnSelectEnded(Interactor selector)
    {
        if (_body is not { IsAlive: true } body)
        {
            return;
        }
        body.IsKinematic = _bodyWasKinematic;
        if (_bodyWasKinematic)
        {
            return;
        }
        // A point held off the hand's centre also moves with the hand's turn.
        Vector3 lever = Transform.Position - selector.Transform.Position;
        body.Velocity = selector.Velocity + Vector3.Cross(selector.AngularVelocity, lever);
        body.AngularVelocity = selector.AngularVelocity;
        body.WakeUp();
    }

    private void Follow(Interactor selector)
    {
        Transform hand = selector.Transform;
        Transform.SetPositionAndRotation(hand.Position + Vector3.Transform(_heldPosition, hand.Rotation), hand.Rotation * _heldRotation);
    }
}
