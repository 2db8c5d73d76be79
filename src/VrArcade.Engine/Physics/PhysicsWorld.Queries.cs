/*
 * Answers box-overlap and ray queries against the solver's dynamic tree and turns the proxies it
 * finds back into colliders through ColliderOf. Both queries filter by layer mask and trigger
 * choice: OverlapBox checks each candidate in its loop, while Raycast leaves its choices in fields
 * for the filter to read. The candidate list and those fields belong to the world and are
 * overwritten by each call, so queries on one world must not overlap in time.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace VrArcade.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _queryCandidates = new();
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private int _rayLayerMask;
    private bool _rayIncludesTriggers;

    /// <summary>
    /// Adds to <paramref name="results"/> every collider on <paramref name="layerMask"/> that overlaps the
    /// oriented box, as the world stood after the last fixed step (plus colliders added since).
    /// </summary>
    /// <returns>How many colliders were added.</returns>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask, List<Collider> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Negative extents count by their size, and a zero extent becomes 1e-6 so that a flat box
        // keeps some thickness.
        Vector3 half = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-6f));
        Matrix4x4 basis = Matrix4x4.CreateFromQuaternion(rotation);
        // The rows of the matrix are the box's turned axes, so each sum is the box's half-size
        // along one world axis. For half extents (2, 1, 1) turned 90 degrees about Z, the reach is
        // (1, 2, 1).
        Vector3 reach = new(
            MathF.Abs(basis.M11) * half.X + MathF.Abs(basis.M21) * half.Y + MathF.Abs(basis.M31) * half.Z,
            MathF.Abs(basis.M12) * half.X + MathF.Abs(basis.M22) * half.Y + MathF.Abs(basis.M32) * half.Z,
            MathF.Abs(basis.M13) * half.X + MathF.Abs(basis.M23) * half.Y + MathF.Abs(basis.M33) * half.Z);
        JBoundingBox bounds = new(center - reach, center + reach);
        _queryCandidates.Clear();
        _world.DynamicTree.Query(_queryCandidates, in bounds);
        var box = new SupportPrimitives.Box(half);
        JQuaternion boxOrientation = rotation;
        JVector boxPosition = center;
        int added = 0;
        for (int i = 0; i < _queryCandidates.Count; i++)
        {
            Collider? collider = ColliderOf(_queryCandidates[i]);
            if (collider is null || !InMask(collider, layerMask) || (collider.IsTrigger && !includeTriggers))
            {
                continue;
            }
            RigidBodyShape shape = collider.Shape!;
            JitterBody body = shape.RigidBody;
            JQuaternion orientation = body.Orientation;
            JVector position = body.Position;
            // The tree compared only axis-aligned bounds, which are larger than a turned box, so
            // the shapes themselves decide here.
            if (NarrowPhase.Overlap(in box, in shape, in boxOrientation, in orientation, in boxPosition, in position))
            {
                results.Add(collider);
                added++;
            }
        }
        return added;
    }

    /// <summary>Finds the first collider on <paramref name="layerMask"/> along a ray.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = true)
    {
        hit = default;
        float length = direction.Length();
        // Written as negations so that NaN is refused along with zero and negative values; an
        // infinite maxDistance passes.
        if (!(length > 0f) || !float.IsFinite(length) || !(maxDistance > 0f))
        {
            return false;
        }
        // With a unit direction, the lambda of the cast is a distance in world units.
        Vector3 unit = direction / length;
        _rayLayerMask = layerMask;
        _rayIncludesTriggers = includeTriggers;
        float reach = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!_world.DynamicTree.RayCast(origin, unit, reach, _rayFilter, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
            || ColliderOf(proxy!) is not Collider collider)
        {
            return false;
        }
        hit.Point = origin + unit * lambda;
        hit.Normal = normal;
        hit.Distance = lambda;
        hit.Collider = collider;
        return true;
    }

    private bool AcceptsRayTarget(IDynamicTreeProxy proxy)
    {
        Collider? collider = ColliderOf(proxy);
        return collider is not null && InMask(collider, _rayLayerMask) && (_rayIncludesTriggers || !collider.IsTrigger);
    }

    /// <summary>
    /// Layer 3 tests bit value 8; a mask of 0 matches nothing.
    /// </summary>
    private static bool InMask(Collider collider, int layerMask) => (layerMask & (1 << collider.SceneObject.Layer)) != 0;
}
