using System.Numerics;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;

namespace VrArcade.Game.Play;

/// <summary>
/// The housing of a push button, for a cap with a dynamic body: the cap slides only along its
/// parent's vertical axis, never turns, never sinks below <see cref="FloorLocalY"/> and keeps no
/// speed of its own, so it moves only while a hand pushes it.
/// </summary>
public sealed class ButtonCapGuide : Component
{
    public float FloorLocalY = 0.1f;

    private Vector3 _restPosition;
    private Quaternion _restRotation;
    private RigidBody? _body;

    protected override void OnFirstFrame()
    {
        _restPosition = Transform.LocalPosition;
        _restRotation = Transform.LocalRotation;
        _body = GetComponent<RigidBody>();
    }

    protected override void OnFixedStep()
    {
        Vector3 position = Transform.LocalPosition;
        var guided = new Vector3(_restPosition.X, MathF.Max(position.Y, FloorLocalY), _restPosition.Z);
        if (guided != position)
        {
            Transform.LocalPosition = guided;
        }
        if (Transform.LocalRotation != _restRotation)
        {
            Transform.LocalRotation = _restRotation;
        }
        if (_body is not null && !_body.IsKinematic)
        {
            _body.Velocity = Vector3.Zero;
            _body.AngularVelocity = Vector3.Zero;
        }
    }
}
