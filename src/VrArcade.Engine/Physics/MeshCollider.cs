using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using VrArcade.Engine.Rendering;

namespace VrArcade.Engine.Physics;

/// <summary>
/// A collider shaped by the convex hull of a vertex list (a mesh's vertices, in the object's local
/// space). A hull too flat or too small to have a volume becomes a small box around the points,
/// so a thin slice still collides instead of failing.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Hulls thinner than this (metres) fall back to a box: too little to stand on and to solve.</summary>
    private const float MinimumThickness = 1e-3f;
    private const float MinimumBoxSize = 0.01f;

    private Vector3[] _vertices = [];
    private bool _convex = true;

    /// <summary>Whether the mesh is treated as convex; the collider is always the hull of its vertices.</summary>
    public bool Convex
    {
        get => _convex;
        set { _convex = value; ShapeChanged(); }
    }

    public IReadOnlyList<Vector3> Vertices => _vertices;

    /// <summary>Takes the vertices of <paramref name="mesh"/>; call again after the mesh changes.</summary>
    public void SetMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        SetVertices(mesh.Vertices);
    }

    /// <summary>Without vertices of its own, the collider takes the mesh its object draws.</summary>
    protected internal override void OnCreated()
    {
        if (_vertices.Length == 0 && GetComponent<Rendering.MeshRenderer>()?.Mesh is { } mesh)
        {
            SetMesh(mesh);
        }
    }

    /// <summary>True when the last built shape had to fall back to a box.</summary>
    public bool UsesFallbackBox { get; private set; }

    /// <summary>Copies the vertices and rebuilds the shape (building a hull is costly: do it once per mesh, not per frame).</summary>
    public void SetVertices(IReadOnlyList<Vector3> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        var copy = new Vector3[vertices.Count];
        for (int i = 0; i < copy.Length; i++)
        {
            copy[i] = vertices[i];
        }
        _vertices = copy;
        ShapeChanged();
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Vector3 centre)
    {
        var unique = new HashSet<Vector3>();
        var points = new List<JVector>(_vertices.Length);
        Vector3 min = new(float.MaxValue);
        Vector3 max = new(float.MinValue);
        foreach (Vector3 vertex in _vertices)
        {
            Vector3 p = vertex * scale;
            if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && unique.Add(p))
            {
                points.Add(p);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        if (points.Count == 0)
        {
            min = max = Vector3.Zero;
        }
        UsesFallbackBox = false;
        if (points.Count >= 4)
        {
            RigidBodyShape? hull = TryHull(points);
            if (hull is not null)
            {
                centre = Vector3.Zero;
                return hull;
            }
        }
        UsesFallbackBox = true;
        centre = (min + max) * 0.5f;
        Vector3 size = Vector3.Max(max - min, new Vector3(MinimumBoxSize));
        return new BoxShape(size.X, size.Y, size.Z);
    }

    private static PointCloudShape? TryHull(List<JVector> points)
    {
        try
        {
            var hull = new PointCloudShape(points);
            hull.CalculateMassInertia(out _, out _, out float volume);
            // A slab of area A and thickness t has volume A t and surface about 2 A, so 2 V / S estimates t.
            float surface = 0f;
            foreach (JTriangle triangle in ShapeHelper.Tessellate(points, 2))
            {
                surface += 0.5f * ((triangle.V1 - triangle.V0) % (triangle.V2 - triangle.V0)).Length();
            }
            float thickness = surface > 0f ? 2f * volume / surface : 0f;
            return float.IsFinite(thickness) && thickness >= MinimumThickness ? hull : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
