/*
 * Waits for the touch flag that SliceListener raises, then replaces each object the blade's plane
 * really divides with two moving halves. Every successful cut adds the sword points to the shared
 * score manager. The halves take their position and starting speed from the source, which is
 * destroyed only after both have been set up.
 */
using System.Numerics;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Platform.MeshSlicing;

namespace VrArcade.Game.Play;

/// <summary>The blade: on the frame after a touch, cuts everything on the slice layers in a thin box along the blade.</summary>
public class Slicer : Component
{
    private static readonly Vector3 CuttingBoxHalfExtents = new(1f, 0.1f, 0.1f);

    public Material MaterialAfterSlice = null!;
    public int sliceMask;
    public bool isTouched;

    private readonly List<Collider> _found = new();

    protected override void OnFrame()
    {
        if (!isTouched)
        {
            return;
        }
        // Lowered before the cut, so one touch gives one pass; several touches before this frame
        // also merge into one.
        isTouched = false;
        _found.Clear();
        Host.Physics.OverlapBox(Transform.Position, CuttingBoxHalfExtents, Transform.Rotation, sliceMask, _found);
        foreach (Collider collider in _found)
        {
            SceneObject source = collider.SceneObject;
            SlicedHull? hull = SliceObject(source, MaterialAfterSlice);
            if (hull is null)
            {
                // The plane missed this mesh: nothing to cut, no points.
                continue;
            }
            SceneObject upper = hull.CreateUpperHull(source, MaterialAfterSlice);
            SceneObject lower = hull.CreateLowerHull(source, MaterialAfterSlice);
            // Points are given per collider cut, so one pass that divides two adds 14 twice.
            ScoreManagerNormal.instance!.AddScore(ScorePoints.SWORDCUBE_SCOREPOINT);
            upper.Transform.Position = source.Transform.Position;
            lower.Transform.Position = source.Transform.Position;
            // The rigid body may sit on a parent of the mesh; with none found, the halves start
            // from zero velocity.
            Vector3 velocity = source.GetComponentInParent<RigidBody>()?.Velocity ?? Vector3.Zero;
            MakeItPhysical(upper, velocity);
            MakeItPhysical(lower, velocity);
            Destroy(source);
        }
    }

    private SlicedHull? SliceObject(SceneObject obj, Material crossSectionMaterial) =>
        MeshSlicer.Slice(obj, Transform.Position, Transform.Up, crossSectionMaterial);

    private void MakeItPhysical(SceneObject obj, Vector3 _velocity)
    {
        MeshCollider meshCollider = obj.AddComponent<MeshCollider>();
        meshCollider.Convex = true;
        RigidBody body = obj.AddComponent<RigidBody>();
        // The halves start against the source's motion: a source moving at (0, 0, -5) gives halves
        // moving at (0, 0, 5), before the random push.
        body.Velocity = -_velocity;
        int a = Host.Random.Range(0, 2);
        int b = Host.Random.Range(0, 2);
        int c = Host.Random.Range(0, 2);
        body.AddForce(new Vector3(3 * a, 3 * b, 3 * c), ForceMode.Impulse);
        obj.AddComponent<DestroyAfterSeconds>();
    }
}
