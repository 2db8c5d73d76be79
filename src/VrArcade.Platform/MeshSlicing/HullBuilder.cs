/*
 * Gathers the vertices, triangles and open plane edges of one side of a cut and turns them into a
 * mesh. SliceWorker holds one instance per side and starts each cut with Reset, since the buffers
 * outlive a cut. Surface triangles and boundary edges come next, then the cap, then Build.
 * Triangles store indices into three parallel vertex lists.
 */
using System.Numerics;
using VrArcade.Engine.Rendering;

namespace VrArcade.Platform.MeshSlicing;

/// <summary>Collects one piece of a cut: its surface triangles, the cut vertices and the boundary left open in the plane.</summary>
internal sealed class HullBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<List<int>> _subMeshes = new();
    private readonly Dictionary<long, int> _cutVertices = new();
    /// <summary>
    /// Source vertex index to index in this piece, or -1 while not yet copied. It only grows, so
    /// entries past the current mesh's vertex count are stale.
    /// </summary>
    private int[] _remap = [];
    private int _subMeshCount;
    private Vector3[] _sourcePositions = [];
    private Vector3[] _sourceNormals = [];
    private Vector2[] _sourceUvs = [];

    /// <summary>Boundary edges in the plane, two points each, in the winding order of the piece's triangles.</summary>
    public List<Vector3> Boundary { get; } = new();

    /// <summary>
    /// Leaves cap triangles out; SliceWorker drops the cut when this is zero on either side.
    /// </summary>
    public int SurfaceTriangleCount { get; private set; }

    public void Reset(Mesh source)
    {
        _sourcePositions = source.Vertices;
        _sourceNormals = source.Normals;
        _sourceUvs = source.Uvs;
        if (_remap.Length < _sourcePositions.Length)
        {
            _remap = new int[_sourcePositions.Length];
        }
        Array.Fill(_remap, -1, 0, _sourcePositions.Length);
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _cutVertices.Clear();
        Boundary.Clear();
        SurfaceTriangleCount = 0;
        // The extra last slot takes the cap: a source with 2 sub-meshes gives 3, with the cap at
        // index 2.
        _subMeshCount = source.SubMeshCount + 1;
        while (_subMeshes.Count < _subMeshCount)
        {
            _subMeshes.Add(new List<int>());
        }
        for (int i = 0; i < _subMeshCount; i++)
        {
            _subMeshes[i].Clear();
        }
    }

    /// <summary>
    /// Copies a vertex on first use, so triangles sharing it still do and unused ones stay out.
    /// </summary>
    public int SourceVertex(int index)
    {
        int mapped = _remap[index];
        if (mapped < 0)
        {
            mapped = AddVertex(_sourcePositions[index], _sourceNormals[index], _sourceUvs[index]);
            _remap[index] = mapped;
        }
        return mapped;
    }

    /// <summary>The vertex where the plane crosses the edge from <paramref name="above"/> to <paramref name="below"/>, made once per edge.</summary>
    public int CutVertex(int above, int below, float t, out Vector3 position)
    {
        // The smaller index goes in the high half, so (7, 3) and (3, 7) give the same key.
        long key = above < below ? ((long)above << 32) | (uint)below : ((long)below << 32) | (uint)above;
        position = Vector3.Lerp(_sourcePositions[above], _sourcePositions[below], t);
        if (_cutVertices.TryGetValue(key, out int existing))
        {
            return existing;
        }
        // Blending shortens normals, so the result is rescaled; opposite normals can cancel to
        // zero, which is left alone to avoid dividing by it.
        Vector3 normal = Vector3.Lerp(_sourceNormals[above], _sourceNormals[below], t);
        float length = normal.Length();
        if (length > 1e-12f)
        {
            normal /= length;
        }
        int added = AddVertex(position, normal, Vector2.Lerp(_sourceUvs[above], _sourceUvs[below], t));
        _cutVertices.Add(key, added);
        return added;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    public void AddSurfaceTriangle(int subMesh, int a, int b, int c)
    {
        List<int> target = _subMeshes[subMesh];
        target.Add(a);
        target.Add(b);
        target.Add(c);
        SurfaceTriangleCount++;
    }

    public void AddCapTriangle(int a, int b, int c)
    {
        List<int> target = _subMeshes[_subMeshCount - 1];
        target.Add(a);
        target.Add(b);
        target.Add(c);
    }

    public void AddBoundary(Vector3 from, Vector3 to)
    {
        Boundary.Add(from);
        Boundary.Add(to);
    }

    public Mesh Build(string name)
    {
        // Lists beyond the count may remain from a mesh with more sub-meshes. Empty ones within it
        // are kept, so sub-mesh indices still match the source.
        var subMeshes = new int[_subMeshCount][];
        for (int i = 0; i < _subMeshCount; i++)
        {
            subMeshes[i] = _subMeshes[i].ToArray();
        }
        return new Mesh(name, _positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), subMeshes);
    }
}
