using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace VrArcade.Desktop.Rendering;

/// <summary>
/// Gathers small plain-coloured meshes into one vertex buffer, already in GL space with their
/// colour in each vertex, and draws them with one call. Each separate draw costs the software
/// renderer far more than transforming a few dozen vertices on the CPU.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    /// <summary>Largest part (in vertices) worth copying; bigger ones are drawn on their own.</summary>
    public const int MaxPartVertices = 1024;

    private const int VertexCapacity = 16384;
    private const int IndexCapacity = 49152;
    private const int PositionBuffer = 0;
    private const int NormalBuffer = 2;
    private const int ColorBuffer = 3;
    private const int IndexBuffer = 6;

    private readonly RlMaterial _material;
    private readonly Texture2D _white;
    private RlMesh _mesh;
    private int _vertexCount;
    private int _indexCount;

    /// <summary>Whether a part is small enough and indexed, so that copying it beats drawing it alone.</summary>
    public static bool Accepts(in RlMesh part) => part.VertexCount <= MaxPartVertices && part.Indices != null;

    public MeshBatch(RlMaterial material, Texture2D white)
    {
        _material = material;
        _white = white;
        _mesh = new RlMesh(VertexCapacity, IndexCapacity / 3);
        _mesh.AllocVertices();
        _mesh.AllocNormals();
        _mesh.AllocColors();
        _mesh.AllocTexCoords();
        _mesh.AllocIndices();
        _mesh.TexCoordsAs<Vector2>().Fill(new Vector2(0.5f, 0.5f));
        Raylib.UploadMesh(ref _mesh, true);
    }

    /// <param name="part">An uploaded part that still holds its vertex data and that <see cref="Accepts"/>.</param>
    /// <param name="model">Object-to-GL matrix (row vectors).</param>
    /// <param name="normalModel">The matrix for normals: the inverse transpose of <paramref name="model"/>.</param>
    public void Add(in RlMesh part, in Matrix4x4 model, in Matrix4x4 normalModel, Raylib_cs.Color color)
    {
        int indexCount = part.TriangleCount * 3;
        if (_vertexCount + part.VertexCount > VertexCapacity || _indexCount + indexCount > IndexCapacity)
        {
            Flush();
        }
        ReadOnlySpan<Vector3> sourcePositions = new(part.Vertices, part.VertexCount);
        ReadOnlySpan<Vector3> sourceNormals = new(part.Normals, part.VertexCount);
        ReadOnlySpan<ushort> sourceIndices = new(part.Indices, indexCount);
        Span<Vector3> positions = _mesh.VerticesAs<Vector3>().Slice(_vertexCount, part.VertexCount);
        Span<Vector3> normals = _mesh.NormalsAs<Vector3>().Slice(_vertexCount, part.VertexCount);
        Span<Raylib_cs.Color> colors = _mesh.ColorsAs<Raylib_cs.Color>().Slice(_vertexCount, part.VertexCount);
        Span<ushort> indices = _mesh.IndicesAs<ushort>().Slice(_indexCount, indexCount);
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = Vector3.Transform(sourcePositions[i], model);
            normals[i] = Vector3.Normalize(Vector3.TransformNormal(sourceNormals[i], normalModel));
        }
        colors.Fill(color);
        ushort first = (ushort)_vertexCount;
        for (int i = 0; i < indices.Length; i++)
        {
            indices[i] = (ushort)(sourceIndices[i] + first);
        }
        _vertexCount += part.VertexCount;
        _indexCount += indexCount;
    }

    /// <summary>Draws what has been gathered (the GL matrices must be set) and starts over.</summary>
    public void Flush()
    {
        if (_indexCount == 0)
        {
            return;
        }
        Raylib.UpdateMeshBuffer(_mesh, PositionBuffer, _mesh.Vertices, _vertexCount * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(_mesh, NormalBuffer, _mesh.Normals, _vertexCount * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(_mesh, ColorBuffer, _mesh.Colors, _vertexCount * 4, 0);
        Raylib.UpdateMeshBuffer(_mesh, IndexBuffer, _mesh.Indices, _indexCount * sizeof(ushort), 0);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        RlMesh draw = _mesh;
        draw.VertexCount = _vertexCount;
        draw.TriangleCount = _indexCount / 3;
        Raylib.DrawMesh(draw, _material, Matrix4x4.Identity);
        _vertexCount = 0;
        _indexCount = 0;
    }

    public void Dispose() => Raylib.UnloadMesh(_mesh);
}
