using System.Numerics;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;
using VrArcade.Platform.Multiplayer;
using VrArcade.Platform.Xr;

namespace VrArcade.Game.Avatars;

/// <summary>
/// Sends a networked object's movement from its owner: pose and velocities at the service's rate while it moves, one
/// update a second while it rests. The others put the object where the owner has it; a free body flies on with the
/// owner's velocity between updates, a held one closes half the gap to the last pose every frame.
/// </summary>
public sealed class NetworkedObjectMotion : Component, IStreamCallback
{
    private NetworkView _view = null!;
    private RigidBody _body = null!;
    private Interactable? _interactable;
    private Vector3 _targetPosition;
    private Quaternion _targetRotation = Quaternion.Identity;
    private bool _hasTarget;
    private Vector3 _sentPosition;
    private Quaternion _sentRotation;
    private int _quietUpdates;

    // An object at rest sends one update in this many, so that a client that joins later still finds it where it lies.
    private const int RestingUpdateEvery = 10;

    protected override void OnCreated()
    {
        _view = GetComponent<NetworkView>()!;
        if (!_view.ObservedComponents.Contains(this))
        {
            _view.ObservedComponents.Add(this);
        }
        _body = GetComponent<RigidBody>()!;
        _interactable = GetComponent<Interactable>();
    }

    protected override void OnFrame()
    {
        // A hand of this client holding it leads, also in the frames before the ownership has arrived.
        if (!_hasTarget || _view.IsMine || !_body.IsKinematic || _interactable?.Selector is not null)
        {
            return;
        }
        Transform.SetPositionAndRotation(
            Vector3.Lerp(Transform.Position, _targetPosition, 0.5f),
            Quaternion.Slerp(Transform.Rotation, _targetRotation, 0.5f));
    }

    public void OnSerializeNetworkView(NetworkStream stream, StreamInfo info)
    {
        if (stream.IsWriting)
        {
            _hasTarget = false;
            if (Transform.Position == _sentPosition && Transform.Rotation == _sentRotation && ++_quietUpdates < RestingUpdateEvery)
            {
                return;
            }
            _quietUpdates = 0;
            _sentPosition = Transform.Position;
            _sentRotation = Transform.Rotation;
            stream.Write(Transform.Position);
            stream.Write(Transform.Rotation);
            stream.Write(_body.Velocity);
            stream.Write(_body.AngularVelocity);
            return;
        }
        Vector3 position = stream.ReadVector3();
        Quaternion rotation = stream.ReadQuaternion();
        Vector3 velocity = stream.ReadVector3();
        Vector3 angularVelocity = stream.ReadVector3();
        if (!IsFinite(position) || !IsFinite(velocity) || !IsFinite(angularVelocity) || !IsRotation(rotation))
        {
            return;
        }
        _targetPosition = position;
        _targetRotation = rotation;
        _hasTarget = true;
        if (!_body.IsKinematic)
        {
            Transform.SetPositionAndRotation(position, rotation);
            _body.Velocity = velocity;
            _body.AngularVelocity = angularVelocity;
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsRotation(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && MathF.Abs(q.LengthSquared() - 1f) < 0.001f;
}
