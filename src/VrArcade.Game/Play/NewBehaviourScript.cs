using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;

namespace VrArcade.Game.Play;

/// <summary>The twin of <see cref="Bullet"/> for a second bullet template: flies along its forward axis at a fixed speed and disappears at its first trigger contact.</summary>
public class NewBehaviourScript : Component
{
    public float speed = 10.5f;
    private RigidBody rb = null!;

    protected override void OnFirstFrame()
    {
        rb = GetComponent<RigidBody>()!;
        rb.Velocity = Transform.Forward * speed;
    }

    protected override void OnTriggerBegin(Collider other) => Destroy(SceneObject);
}
