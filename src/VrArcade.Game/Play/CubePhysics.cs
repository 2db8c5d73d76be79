using System.Numerics;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;

namespace VrArcade.Game.Play;

/// <summary>Gives the target's body one push along world +z as it starts, whatever its mass.</summary>
public sealed class CubePhysics : Component
{
    public float force = 100f;

    protected override void OnFirstFrame() =>
        GetComponent<RigidBody>()!.AddForce(new Vector3(0f, 0f, force), ForceMode.Acceleration);
}
