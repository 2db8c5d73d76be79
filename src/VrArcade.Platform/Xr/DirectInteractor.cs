using System.Numerics;
using VrArcade.Engine.Physics;

namespace VrArcade.Platform.Xr;

/// <summary>
/// Interacts by touch: a trigger collider on this object (a volume around the hand) reports what it
/// overlaps, and the nearest interactable among those is hovered. The volume must belong to a
/// rigid body (the hand's kinematic one) for static interactables to be reported.
/// </summary>
public sealed class DirectInteractor : Interactor
{
    private readonly List<Collider> _touching = new();

    public override bool HoldsAtGrabOffset => true;

    protected override void OnTriggerBegin(Collider other)
    {
        if (!_touching.Contains(other))
        {
            _touching.Add(other);
        }
    }

    protected override void OnTriggerEnd(Collider other) => _touching.Remove(other);

    protected override void OnDisabled()
    {
        _touching.Clear();
        base.OnDisabled();
    }

    protected override Interactable? FindTarget()
    {
        Vector3 centre = Transform.Position;
        Interactable? nearest = null;
        float nearestDistance = float.MaxValue;
        for (int i = _touching.Count - 1; i >= 0; i--)
        {
            Collider collider = _touching[i];
            if (!collider.IsAlive || !collider.IsInWorld)
            {
                _touching.RemoveAt(i);
                continue;
            }
            Interactable? candidate = collider.GetComponentInParent<Interactable>();
            if (candidate is not { IsActiveAndEnabled: true })
            {
                continue;
            }
            float distance = Vector3.DistanceSquared(centre, collider.Transform.Position);
            if (distance < nearestDistance)
            {
                nearestDistance = distance;
                nearest = candidate;
            }
        }
        return nearest;
    }
}
