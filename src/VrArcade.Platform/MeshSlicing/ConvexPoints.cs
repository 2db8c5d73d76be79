using System.Numerics;
using VrArcade.Engine.Rendering;

namespace VrArcade.Platform.MeshSlicing;

/// <summary>The points a convex collider of a cut piece is built from.</summary>
public static class ConvexPoints
{
    /// <summary>
    /// The mesh's distinct vertex positions. Above <paramref name="maxPoints"/> it keeps the farthest
    /// vertex along evenly spread directions instead: a smaller hull, still inside the true one,
    /// because building a convex shape costs far more per point than this does.
    /// </summary>
    public static Vector3[] FromMesh(Mesh mesh, int maxPoints = 64)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPoints, 4);
        Vector3[] vertices = mesh.Vertices;
        float tolerance = MathF.Max((mesh.BoundsMax - mesh.BoundsMin).Length(), 1e-6f) * 1e-5f;
        var distinct = new List<Vector3>(Math.Min(vertices.Length, 256));
        var keys = new float[vertices.Length];
        var order = new int[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            keys[i] = vertices[i].X;
            order[i] = i;
        }
        Array.Sort(keys, order);
        var taken = new bool[vertices.Length];
        for (int i = 0; i < order.Length; i++)
        {
            if (taken[order[i]])
            {
                continue;
            }
            Vector3 p = vertices[order[i]];
            distinct.Add(p);
            for (int j = i + 1; j < order.Length && keys[j] - keys[i] <= tolerance; j++)
            {
                if (Vector3.DistanceSquared(p, vertices[order[j]]) <= tolerance * tolerance)
                {
                    taken[order[j]] = true;
                }
            }
        }
        if (distinct.Count <= maxPoints)
        {
            return distinct.ToArray();
        }

        var chosen = new bool[distinct.Count];
        var result = new List<Vector3>(maxPoints);
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int k = 0; k < maxPoints; k++)
        {
            float y = 1f - 2f * (k + 0.5f) / maxPoints;
            float r = MathF.Sqrt(1f - y * y);
            var direction = new Vector3(MathF.Cos(golden * k) * r, y, MathF.Sin(golden * k) * r);
            int best = 0;
            float bestDot = float.NegativeInfinity;
            for (int i = 0; i < distinct.Count; i++)
            {
                float dot = Vector3.Dot(distinct[i], direction);
                if (dot > bestDot)
                {
                    bestDot = dot;
                    best = i;
                }
            }
            if (!chosen[best])
            {
                chosen[best] = true;
                result.Add(distinct[best]);
            }
        }
        return result.ToArray();
    }
}
