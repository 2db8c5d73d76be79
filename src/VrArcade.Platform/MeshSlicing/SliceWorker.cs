using System.Numerics;
using VrArcade.Engine.Rendering;

namespace VrArcade.Platform.MeshSlicing;

/// <summary>Splits triangles by the plane into two pieces and caps both; keeps its buffers for the next cut.</summary>
internal sealed class SliceWorker
{
    // Vertices closer to the plane than this share of the mesh size count as lying on it.
    private const float RelativeTolerance = 1e-5f;

    private readonly HullBuilder _upper = new();
    private readonly HullBuilder _lower = new();
    private readonly CapBuilder _cap = new();
    private float[] _distances = [];

    public SlicedHull? Slice(Mesh mesh, Vector3 planePoint, Vector3 normal, Material crossSection)
    {
        Vector3[] vertices = mesh.Vertices;
        float size = MathF.Max((mesh.BoundsMax - mesh.BoundsMin).Length(), 1e-6f);
        float tolerance = size * RelativeTolerance;
        if (!Classify(vertices, Vector3.Dot(normal, planePoint), normal, tolerance))
        {
            return null;
        }

        _upper.Reset(mesh);
        _lower.Reset(mesh);
        for (int subMesh = 0; subMesh < mesh.SubMeshCount; subMesh++)
        {
            int[] indices = mesh.GetTriangles(subMesh);
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                SplitTriangle(vertices, subMesh, indices[i], indices[i + 1], indices[i + 2], normal);
            }
        }
        if (_upper.SurfaceTriangleCount == 0 || _lower.SurfaceTriangleCount == 0)
        {
            return null;
        }

        Vector3 centre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        _cap.Build(_upper, normal, centre, size, tolerance, upper: true);
        _cap.Build(_lower, normal, centre, size, tolerance, upper: false);
        return new SlicedHull(_upper.Build(mesh.Name + " upper"), _lower.Build(mesh.Name + " lower"), crossSection);
    }

    /// <summary>Signed distances with near-zero ones snapped to zero; false when one side is empty.</summary>
    private bool Classify(Vector3[] vertices, float offset, Vector3 normal, float tolerance)
    {
        if (_distances.Length < vertices.Length)
        {
            _distances = new float[vertices.Length];
        }
        bool anyAbove = false;
        bool anyBelow = false;
        for (int i = 0; i < vertices.Length; i++)
        {
            float d = Vector3.Dot(normal, vertices[i]) - offset;
            if (d > tolerance)
            {
                anyAbove = true;
            }
            else if (d < -tolerance)
            {
                anyBelow = true;
            }
            else
            {
                d = 0f;
            }
            _distances[i] = d;
        }
        return anyAbove && anyBelow;
    }

    private void SplitTriangle(Vector3[] vertices, int subMesh, int a, int b, int c, Vector3 normal)
    {
        float[] d = _distances;
        float da = d[a], db = d[b], dc = d[c];
        if (da == 0f && db == 0f && dc == 0f)
        {
            // A face lying in the plane bounds the piece on the side it faces away from;
            // stored winding makes the cross product point inwards.
            Vector3 inward = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            HullBuilder side = Vector3.Dot(inward, normal) > 0f ? _upper : _lower;
            side.AddSurfaceTriangle(subMesh, side.SourceVertex(a), side.SourceVertex(b), side.SourceVertex(c));
            side.AddBoundary(vertices[a], vertices[b]);
            side.AddBoundary(vertices[b], vertices[c]);
            side.AddBoundary(vertices[c], vertices[a]);
            return;
        }
        if (da >= 0f && db >= 0f && dc >= 0f)
        {
            Keep(_upper, vertices, subMesh, a, b, c, da, db, dc);
            return;
        }
        if (da <= 0f && db <= 0f && dc <= 0f)
        {
            Keep(_lower, vertices, subMesh, a, b, c, da, db, dc);
            return;
        }
        Clip(_upper, vertices, subMesh, a, b, c, 1f);
        Clip(_lower, vertices, subMesh, a, b, c, -1f);
    }

    /// <summary>A whole triangle on one side; its edges lying in the plane stay open for the cap.</summary>
    private static void Keep(HullBuilder side, Vector3[] vertices, int subMesh, int a, int b, int c, float da, float db, float dc)
    {
        side.AddSurfaceTriangle(subMesh, side.SourceVertex(a), side.SourceVertex(b), side.SourceVertex(c));
        if (da == 0f && db == 0f)
        {
            side.AddBoundary(vertices[a], vertices[b]);
        }
        else if (db == 0f && dc == 0f)
        {
            side.AddBoundary(vertices[b], vertices[c]);
        }
        else if (dc == 0f && da == 0f)
        {
            side.AddBoundary(vertices[c], vertices[a]);
        }
    }

    /// <summary>The part of a crossing triangle on one side (sign +1 above, -1 below), as a triangle or a quad.</summary>
    private void Clip(HullBuilder side, Vector3[] vertices, int subMesh, int a, int b, int c, float sign)
    {
        Span<int> corners = stackalloc int[3] { a, b, c };
        Span<int> polygon = stackalloc int[4];
        Span<Vector3> positions = stackalloc Vector3[4];
        Span<bool> inPlane = stackalloc bool[4];
        int count = 0;
        for (int k = 0; k < 3; k++)
        {
            int from = corners[k];
            int to = corners[k == 2 ? 0 : k + 1];
            float dFrom = _distances[from] * sign;
            float dTo = _distances[to] * sign;
            if (dFrom >= 0f)
            {
                polygon[count] = side.SourceVertex(from);
                positions[count] = vertices[from];
                inPlane[count] = dFrom == 0f;
                count++;
            }
            if ((dFrom > 0f && dTo < 0f) || (dFrom < 0f && dTo > 0f))
            {
                // Always interpolate from the upper end so both triangles of an edge get the same point.
                int above = _distances[from] > 0f ? from : to;
                int below = above == from ? to : from;
                float t = _distances[above] / (_distances[above] - _distances[below]);
                polygon[count] = side.CutVertex(above, below, t, out positions[count]);
                inPlane[count] = true;
                count++;
            }
        }
        for (int k = 1; k + 1 < count; k++)
        {
            side.AddSurfaceTriangle(subMesh, polygon[0], polygon[k], polygon[k + 1]);
        }
        for (int k = 0; k < count; k++)
        {
            int next = k + 1 == count ? 0 : k + 1;
            if (inPlane[k] && inPlane[next])
            {
                side.AddBoundary(positions[k], positions[next]);
            }
        }
    }
}
