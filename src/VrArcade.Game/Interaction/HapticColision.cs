using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;
using VrArcade.Platform.Xr;

namespace VrArcade.Game.Interaction;

/// <summary>A held object striking something fast enough vibrates the hand that holds it by touch.</summary>
public sealed class HapticColision : Component
{
    public float collisionForceThreshold = 0.5f;
    public Interactable interactable = null!;

    protected override void OnCollisionBegin(Collision collision)
    {
        float speed = collision.RelativeVelocity.Length();
        if (speed <= collisionForceThreshold)
        {
            return;
        }
        if (interactable.Selector is DirectInteractor hand)
        {
            hand.SendHapticImpulse(0.5f, 0.1f);
        }
    }
}
