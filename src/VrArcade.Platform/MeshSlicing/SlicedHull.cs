using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;

namespace VrArcade.Platform.MeshSlicing;

/// <summary>
/// The two pieces of a cut. Each mesh has the source's sub-meshes followed by one sub-mesh of cut faces.
/// The upper piece lies on the side the plane normal points to.
/// </summary>
public sealed class SlicedHull
{
    internal SlicedHull(Mesh upperMesh, Mesh lowerMesh, Material crossSection)
    {
        UpperMesh = upperMesh;
        LowerMesh = lowerMesh;
        CrossSection = crossSection;
    }

    public Mesh UpperMesh { get; }

    public Mesh LowerMesh { get; }

    /// <summary>The material given to the cut.</summary>
    public Material CrossSection { get; }

    /// <summary>A new root object "&lt;source&gt; upper" with the upper piece, placed like the source's local transform.</summary>
    public SceneObject CreateUpperHull(SceneObject source, Material crossSection) =>
        CreateHull(source, crossSection, UpperMesh, " upper");

    /// <summary>A new root object "&lt;source&gt; lower" with the lower piece, placed like the source's local transform.</summary>
    public SceneObject CreateLowerHull(SceneObject source, Material crossSection) =>
        CreateHull(source, crossSection, LowerMesh, " lower");

    private static SceneObject CreateHull(SceneObject source, Material crossSection, Mesh mesh, string suffix)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(crossSection);
        SceneObject hull = source.Host.CreateObject(source.Name + suffix);
        Transform from = source.Transform;
        hull.Transform.LocalPosition = from.LocalPosition;
        hull.Transform.LocalRotation = from.LocalRotation;
        hull.Transform.LocalScale = from.LocalScale;

        var renderer = hull.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        MeshRenderer? sourceRenderer = source.GetComponent<MeshRenderer>();
        int surfaceSubMeshes = mesh.SubMeshCount - 1;
        var materials = new List<Material>(mesh.SubMeshCount);
        for (int i = 0; i < surfaceSubMeshes; i++)
        {
            Material? material = sourceRenderer?.MaterialFor(i);
            materials.Add(material ?? crossSection);
        }
        materials.Add(crossSection);
        renderer.Materials = materials;
        return hull;
    }
}
