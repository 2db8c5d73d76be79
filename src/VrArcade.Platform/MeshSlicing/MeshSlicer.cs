using System.Numerics;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;

namespace VrArcade.Platform.MeshSlicing;

/// <summary>
/// Cuts a mesh by a plane into two closed pieces, capping the cut with an extra sub-mesh.
/// Working buffers are reused between cuts (one set per thread); only the resulting meshes are allocated.
/// </summary>
public static class MeshSlicer
{
    [ThreadStatic]
    private static SliceWorker? _worker;

    /// <summary>
    /// Cuts the mesh of <paramref name="source"/>'s renderer by a world-space plane.
    /// Returns null when the object has no mesh or the plane leaves one side empty.
    /// </summary>
    public static SlicedHull? Slice(SceneObject source, Vector3 planePoint, Vector3 planeNormal, Material crossSection)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (planeNormal.LengthSquared() == 0f)
        {
            throw new ArgumentException("A cutting plane needs a non-zero normal.", nameof(planeNormal));
        }
        Mesh? mesh = source.GetComponent<MeshRenderer>()?.Mesh;
        if (mesh is null)
        {
            return null;
        }

        // A plane normal maps to local space by the transpose of the local-to-world linear part,
        // which keeps the sides right under non-uniform scale.
        Transform transform = source.Transform;
        Vector3 origin = transform.TransformPoint(Vector3.Zero);
        Vector3 localNormal = new(
            Vector3.Dot(transform.TransformPoint(Vector3.UnitX) - origin, planeNormal),
            Vector3.Dot(transform.TransformPoint(Axes.Up) - origin, planeNormal),
            Vector3.Dot(transform.TransformPoint(Vector3.UnitZ) - origin, planeNormal));
        return Slice(mesh, transform.InverseTransformPoint(planePoint), localNormal, crossSection);
    }

    /// <summary>Cuts <paramref name="mesh"/> by a plane given in the mesh's own space.</summary>
    public static SlicedHull? Slice(Mesh mesh, Vector3 planePoint, Vector3 planeNormal, Material crossSection)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        float length = planeNormal.Length();
        if (!(length > 1e-12f))
        {
            return null;
        }
        _worker ??= new SliceWorker();
        return _worker.Slice(mesh, planePoint, planeNormal / length, crossSection);
    }
}
