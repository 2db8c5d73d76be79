using System.Numerics;

namespace VrArcade.Engine.Rendering;

/// <summary>
/// Triangle geometry: vertices with normals and texture coordinates, and one index list per
/// sub-mesh (each drawn with its own material). Change the arrays, then call <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    private int[][] _subMeshes;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, params int[][] subMeshes)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
        {
            throw new ArgumentException("A mesh needs one normal and one texture coordinate per vertex.");
        }
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        _subMeshes = subMeshes;
        RecalculateBounds();
    }

    public string Name { get; }

    public Vector3[] Vertices { get; private set; }

    public Vector3[] Normals { get; private set; }

    public Vector2[] Uvs { get; private set; }

    public int SubMeshCount => _subMeshes.Length;

    /// <summary>Bumped by every change, so a renderer knows when to upload again.</summary>
    public int Version { get; private set; }

    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    public int TriangleCount
    {
        get
        {
            int count = 0;
            foreach (int[] indices in _subMeshes)
            {
                count += indices.Length / 3;
            }
            return count;
        }
    }

    /// <summary>Triangle indices (three per triangle, clockwise seen from outside) of one sub-mesh.</summary>
    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    private void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        Vector3 min = Vertices[0];
        Vector3 max = Vertices[0];
        foreach (Vector3 v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    public override string ToString() => Name;
}
