using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform; sub-mesh i uses material i (the last one repeats).</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public List<Material> Materials { get; set; } = new();

    /// <summary>The first material; setting it replaces the first one.</summary>
    public Material? Material
    {
        get => Materials.Count > 0 ? Materials[0] : null;
        set
        {
            if (value is null)
            {
                Materials.Clear();
            }
            else if (Materials.Count == 0)
            {
                Materials.Add(value);
            }
            else
            {
                Materials[0] = value;
            }
        }
    }

    public Material? MaterialFor(int subMesh) =>
        Materials.Count == 0 ? null : Materials[Math.Min(subMesh, Materials.Count - 1)];
}
