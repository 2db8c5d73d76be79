/*
 * On a key press, gathers the colliders around this object, cuts each one's scene object along the
 * plane through this object's position, and swaps it for two physical halves.
 */
using System.Numerics;
using VrArcade.Engine.Input;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Platform.MeshSlicing;

namespace VrArcade.Game.Play;

/// <summary>A test slicer: the space key makes the blade's cut, without points or flying halves.</summary>
public class SliceTest : Component
{
    private static readonly Vector3 CuttingBoxHalfExtents = new(1f, 0.1f, 0.1f);

    public Material MaterialAfterSlice = null!;
    public int sliceMask;

    private readonly List<Collider> _found = new();

    protected override void OnFrame()
    {
        if (!Host.Input.KeyWentDown(Key.Space))
        {
            return;
        }
        // The list is reused between presses, so it is emptied first to keep earlier hits out of
        // this cut.
        _found.Clear();
        Host.Physics.OverlapBox(Transform.Position, CuttingBoxHalfExtents, Transform.Rotation, sliceMask, _found);
        foreach (Collider collider in _found)
        {
            SceneObject source = collider.SceneObject;
            SlicedHull? hull = SliceObject(source, MaterialAfterSlice);
            // No hull means no cut, so the source stays in the scene whole.
            if (hull is null)
            {
                continue;
            }
            SceneObject upper = hull.CreateUpperHull(source, MaterialAfterSlice);
            SceneObject lower = hull.CreateLowerHull(source, MaterialAfterSlice);
            MakeItPhysical(lower);
            MakeItPhysical(upper);
            // The source goes last, because both hulls are created from it.
            Destroy(source);
        }
    }

    private SlicedHull? SliceObject(SceneObject obj, Material crossSectionMaterial) =>
        MeshSlicer.Slice(obj, Transform.Position, Transform.Up, crossSectionMaterial);

    /// <summary>
    /// The collider is made convex before the rigid body joins it on the same object.
    /// </summary>
    private static void MakeItPhysical(SceneObject obj)
    {
        obj.AddComponent<MeshCollider>().Convex = true;
        obj.AddComponent<RigidBody>();
    }
}
