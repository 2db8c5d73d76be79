using System.Numerics;

namespace VrArcade.Engine.Rendering;

/// <summary>
/// Collects vertices and triangles for a mesh. Triangles are stored clockwise seen from outside
/// (the left-handed world's front faces): numerically, Cross(b - a, c - a) points against the
/// outward normal. <see cref="AddTriangle"/> orders the corners to match the given normal.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<List<int>> _subMeshes = new() { new List<int>() };

    public int VertexCount => _vertices.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _vertices.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        return _vertices.Count - 1;
    }

    /// <summary>Starts a new sub-mesh; later triangles go into it.</summary>
    public void BeginSubMesh() => _subMeshes.Add(new List<int>());

    /// <summary>Adds a triangle facing <paramref name="outward"/>, whatever the order of its corners.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 outward)
    {
        Vector3 cross = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
        List<int> target = _subMeshes[^1];
        if (Vector3.Dot(cross, outward) > 0f)
        {
            (b, c) = (c, b);
        }
        target.Add(a);
        target.Add(b);
        target.Add(c);
    }

    /// <summary>Adds a triangle facing the average of its corners' normals.</summary>
    public void AddTriangle(int a, int b, int c) => AddTriangle(a, b, c, _normals[a] + _normals[b] + _normals[c]);

    /// <summary>Adds the quad a-b-c-d (corners in order around it) as two triangles.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    public Mesh Build(string name)
    {
        var subMeshes = new int[_subMeshes.Count][];
        for (int i = 0; i < subMeshes.Length; i++)
        {
            subMeshes[i] = _subMeshes[i].ToArray();
        }
        return new Mesh(name, _vertices.ToArray(), _normals.ToArray(), _uvs.ToArray(), subMeshes);
    }
}
