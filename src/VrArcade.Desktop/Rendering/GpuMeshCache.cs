using System.Numerics;
using Raylib_cs;
using EngineMesh = VrArcade.Engine.Rendering.Mesh;

namespace VrArcade.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes, one raylib mesh per sub-mesh. A mesh is uploaded when first drawn
/// and again when its version changes; copies not drawn for a while are freed, so meshes made at
/// run time (cut halves) do not pile up on the GPU.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    private const int UnusedFramesBeforeRelease = 120;
    private const int MaxIndexedVertices = ushort.MaxValue;

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _stale = new();
    private int[] _remap = Array.Empty<int>();
    private readonly List<int> _used = new();
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>The uploaded sub-meshes of <paramref name="mesh"/>, uploading first if needed.</summary>
    public Raylib_cs.Mesh[] Get(EngineMesh mesh)
    {
        if (_entries.TryGetValue(mesh, out Entry? entry))
        {
            if (entry.Version != mesh.Version)
            {
                Unload(entry);
                Upload(mesh, entry);
            }
        }
        else
        {
            entry = new Entry();
            Upload(mesh, entry);
            _entries.Add(mesh, entry);
        }
        entry.LastUsedFrame = _frame;
        return entry.Parts;
    }

    /// <summary>Ends a frame: frees the copies of meshes that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 30 != 0)
        {
            return;
        }
        foreach (KeyValuePair<EngineMesh, Entry> pair in _entries)
        {
            if (_frame - pair.Value.LastUsedFrame > UnusedFramesBeforeRelease)
            {
                _stale.Add(pair.Key);
            }
        }
        foreach (EngineMesh mesh in _stale)
        {
            Unload(_entries[mesh]);
            _entries.Remove(mesh);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (Entry entry in _entries.Values)
        {
            Unload(entry);
        }
        _entries.Clear();
    }

    private void Upload(EngineMesh mesh, Entry entry)
    {
        entry.Version = mesh.Version;
        entry.Parts = new Raylib_cs.Mesh[mesh.SubMeshCount];
        for (int i = 0; i < mesh.SubMeshCount; i++)
        {
            entry.Parts[i] = UploadPart(mesh, mesh.GetTriangles(i));
        }
    }

    private unsafe Raylib_cs.Mesh UploadPart(EngineMesh mesh, int[] triangles)
    {
        // Only the vertices this sub-mesh uses, renumbered, so each part fits 16-bit indices where it can.
        if (_remap.Length < mesh.Vertices.Length)
        {
            _remap = new int[mesh.Vertices.Length];
        }
        Array.Fill(_remap, -1, 0, mesh.Vertices.Length);
        _used.Clear();
        foreach (int index in triangles)
        {
            if (_remap[index] < 0)
            {
                _remap[index] = _used.Count;
                _used.Add(index);
            }
        }
        bool indexed = _used.Count <= MaxIndexedVertices;
        int vertexCount = indexed ? _used.Count : triangles.Length;
        var part = new Raylib_cs.Mesh(vertexCount, triangles.Length / 3);
        if (vertexCount == 0)
        {
            return part;
        }
        part.AllocVertices();
        part.AllocNormals();
        part.AllocTexCoords();
        Span<Vector3> vertices = part.VerticesAs<Vector3>();
        Span<Vector3> normals = part.NormalsAs<Vector3>();
        Span<Vector2> uvs = part.TexCoordsAs<Vector2>();
        for (int v = 0; v < vertexCount; v++)
        {
            int source = indexed ? _used[v] : triangles[v];
            vertices[v] = mesh.Vertices[source];
            normals[v] = mesh.Normals[source];
            // Images are stored top row first; the world's texture coordinates start at the bottom.
            Vector2 uv = mesh.Uvs[source];
            uvs[v] = new Vector2(uv.X, 1f - uv.Y);
        }
        if (indexed)
        {
            part.AllocIndices();
            Span<ushort> indices = part.IndicesAs<ushort>();
            for (int i = 0; i < triangles.Length; i++)
            {
                indices[i] = (ushort)_remap[triangles[i]];
            }
        }
        Raylib.UploadMesh(ref part, false);
        return part;
    }

    private static void Unload(Entry entry)
    {
        foreach (Raylib_cs.Mesh part in entry.Parts)
        {
            if (part.VertexCount > 0)
            {
                Raylib.UnloadMesh(part);
            }
        }
        entry.Parts = Array.Empty<Raylib_cs.Mesh>();
    }

    private sealed class Entry
    {
        public Raylib_cs.Mesh[] Parts { get; set; } = Array.Empty<Raylib_cs.Mesh>();

        public int Version { get; set; }

        public long LastUsedFrame { get; set; }
    }
}
