/*
 * Builds the stock shapes, giving each call a new Mesh, so changing one leaves the others alone.
 * Each method fills its own MeshBuilder with positions, outward normals and texture coordinates,
 * then joins the vertices by index. Curved walls go through AddGrid and the cylinder's flat ends
 * through AddDisc. Normals have to be right before faces are added, because the builder takes each
 * triangle's winding from them.
 */
using System.Numerics;
using VrArcade.Engine.Mathematics;

namespace VrArcade.Engine.Rendering;

/// <summary>Built-in meshes, centred on the origin: a 1 m cube, a sphere of 1 m diameter, a cylinder and a capsule 2 m tall and 1 m wide, a 10 m plane and a 1 m quad.</summary>
public static class Primitives
{
    public static Mesh Cube(float size = 1f)
    {
        var b = new MeshBuilder();
        float h = size / 2f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Axes.Up, -Axes.Up, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (Vector3 n in axes)
        {
            // The helper axis must not be parallel to the normal, or the cross product below would
            // be zero and the face would collapse to a line.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Axes.Up;
            Vector3 v = Vector3.Cross(n, u);
            // Faces share no corners: each adds four vertices with its own normal, 24 in all,
            // which keeps the edges hard under lighting.
            int a = b.AddVertex((n - u - v) * h, n, new Vector2(0, 0));
            int c1 = b.AddVertex((n + u - v) * h, n, new Vector2(1, 0));
            int c2 = b.AddVertex((n + u + v) * h, n, new Vector2(1, 1));
            int c3 = b.AddVertex((n - u + v) * h, n, new Vector2(0, 1));
            b.AddQuad(a, c1, c2, c3);
        }
        return b.Build("Cube");
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // Runs one column past the last segment: it repeats the first column's position with a
            // texture u of 1 instead of 0, so the image does not run backwards across the closing
            // strip.
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.AddVertex(n * radius, n, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        AddGrid(b, rings, segments, 0);
        return b.Build("Sphere");
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        var b = new MeshBuilder();
        float h = height / 2f;
        for (int r = 0; r <= 1; r++)
        {
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
                b.AddVertex(n * radius + new Vector3(0, r == 0 ? h : -h, 0), n, new Vector2((float)s / segments, 1 - r));
            }
        }
        // Passing 0 relies on the wall's vertices being the first in the builder; the discs come
        // after it and add their own rim vertices, with vertical normals.
        AddGrid(b, 1, segments, 0);
        AddDisc(b, radius, h, Axes.Up, segments);
        AddDisc(b, radius, -h, -Axes.Up, segments);
        return b.Build("Cylinder");
    }

    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        var b = new MeshBuilder();
        // The defaults give 1 - 0.5 = 0.5, so the half-spheres' centres sit at y 0.5 and -0.5. A
        // height below two radii gives 0, which leaves a sphere.
        float half = MathF.Max(0f, height / 2f - radius);
        int rings = capRings * 2 + 1;
        for (int r = 0; r <= rings; r++)
        {
            // Top half-sphere rings, then the same ring again lower down for the straight part.
            int ring = r <= capRings ? r : r - 1;
            // With 8 cap rings, rows 8 and 9 both use ring 8, an angle of half pi: the equator
            // appears at +half and -half, and the quads between them form the straight wall.
            float phi = MathF.PI * ring / (capRings * 2);
            float offset = r <= capRings ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.AddVertex(n * radius + new Vector3(0, offset, 0), n, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        AddGrid(b, rings, segments, 0);
        return b.Build("Capsule");
    }

    /// <summary>A flat square in the xz plane facing up.</summary>
    public static Mesh Plane(float size = 10f)
    {
        var b = new MeshBuilder();
        float h = size / 2f;
        int a = b.AddVertex(new Vector3(-h, 0, -h), Axes.Up, new Vector2(0, 0));
        int c1 = b.AddVertex(new Vector3(h, 0, -h), Axes.Up, new Vector2(1, 0));
        int c2 = b.AddVertex(new Vector3(h, 0, h), Axes.Up, new Vector2(1, 1));
        int c3 = b.AddVertex(new Vector3(-h, 0, h), Axes.Up, new Vector2(0, 1));
        b.AddQuad(a, c1, c2, c3);
        return b.Build("Plane");
    }

    /// <summary>A square in the xy plane facing -z (towards a viewer looking along +z).</summary>
    public static Mesh Quad(float size = 1f)
    {
        var b = new MeshBuilder();
        float h = size / 2f;
        Vector3 n = -Vector3.UnitZ;
        int a = b.AddVertex(new Vector3(-h, -h, 0), n, new Vector2(0, 0));
        int c1 = b.AddVertex(new Vector3(h, -h, 0), n, new Vector2(1, 0));
        int c2 = b.AddVertex(new Vector3(h, h, 0), n, new Vector2(1, 1));
        int c3 = b.AddVertex(new Vector3(-h, h, 0), n, new Vector2(0, 1));
        b.AddQuad(a, c1, c2, c3);
        return b.Build("Quad");
    }

    /// <summary>
    /// Joins neighbouring rows of a vertex grid that was added row by row from index first, with
    /// columns + 1 vertices in each row. With 24 columns, row 1 and column 2 give the quad 27, 28,
    /// 53, 52.
    /// </summary>
    private static void AddGrid(MeshBuilder b, int rows, int columns, int first)
    {
        int stride = columns + 1;
        for (int r = 0; r < rows; r++)
        {
            for (int s = 0; s < columns; s++)
            {
                int i0 = first + r * stride + s;
                b.AddQuad(i0, i0 + 1, i0 + stride + 1, i0 + stride);
            }
        }
    }

    private static void AddDisc(MeshBuilder b, float radius, float y, Vector3 normal, int segments)
    {
        int centre = b.AddVertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        // Read after the centre is added, so it is the index of the first rim vertex.
        int first = b.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2f * MathF.PI * s / segments;
            float x = MathF.Cos(theta), z = MathF.Sin(theta);
            b.AddVertex(new Vector3(x * radius, y, z * radius), normal, new Vector2(0.5f + x / 2, 0.5f + z / 2));
        }
        for (int s = 0; s < segments; s++)
        {
            // The rim's last vertex repeats its first position, so s + 1 needs no wrap-around. The
            // explicit normal lets the same corner order serve the top and the bottom.
            b.AddTriangle(centre, first + s, first + s + 1, normal);
        }
    }
}
