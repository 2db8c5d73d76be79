using System.Numerics;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Rendering;

namespace VrArcade.Platform.Tests.MeshSlicing;

/// <summary>Closed test solids beyond the built-in primitives, and measurements of closed meshes.</summary>
internal static class TestMeshes
{
    /// <summary>
    /// A slab of depth 1 along z made of filled grid cells in the xy plane (row 0 at the bottom):
    /// an arch, a frame with a hole, an L. Walls only where a cell has no filled neighbour, so it is closed.
    /// </summary>
    public static Mesh GridSolid(string name, string[] rowsTopDown, float cell = 0.5f)
    {
        var b = new MeshBuilder();
        int rows = rowsTopDown.Length;
        bool Filled(int x, int y) => y >= 0 && y < rows && x >= 0 && x < rowsTopDown[rows - 1 - y].Length && rowsTopDown[rows - 1 - y][x] == '#';
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < rowsTopDown[rows - 1 - y].Length; x++)
            {
                if (!Filled(x, y))
                {
                    continue;
                }
                var min = new Vector3(x * cell, y * cell, -0.5f);
                var max = new Vector3((x + 1) * cell, (y + 1) * cell, 0.5f);
                AddFace(b, min, max, -Vector3.UnitZ);
                AddFace(b, min, max, Vector3.UnitZ);
                if (!Filled(x - 1, y)) AddFace(b, min, max, -Vector3.UnitX);
                if (!Filled(x + 1, y)) AddFace(b, min, max, Vector3.UnitX);
                if (!Filled(x, y - 1)) AddFace(b, min, max, -Axes.Up);
                if (!Filled(x, y + 1)) AddFace(b, min, max, Axes.Up);
            }
        }
        return b.Build(name);
    }

    /// <summary>Two separate unit cubes side by side along x, in one mesh.</summary>
    public static Mesh TwoCubes()
    {
        var b = new MeshBuilder();
        foreach (float offset in new[] { -0.75f, 0.75f })
        {
            var centre = new Vector3(offset, 0, 0);
            foreach (Vector3 n in new[] { Vector3.UnitX, -Vector3.UnitX, Axes.Up, -Axes.Up, Vector3.UnitZ, -Vector3.UnitZ })
            {
                AddFace(b, centre - new Vector3(0.5f), centre + new Vector3(0.5f), n);
            }
        }
        return b.Build("TwoCubes");
    }

    private static void AddFace(MeshBuilder b, Vector3 min, Vector3 max, Vector3 n)
    {
        Vector3 centre = (min + max) / 2;
        Vector3 half = (max - min) / 2;
        Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Axes.Up;
        Vector3 v = Vector3.Cross(n, u);
        Vector3 Corner(float su, float sv) => centre + (n + su * u + sv * v) * half;
        int a = b.AddVertex(Corner(-1, -1), n, Vector2.Zero);
        int c1 = b.AddVertex(Corner(1, -1), n, Vector2.UnitX);
        int c2 = b.AddVertex(Corner(1, 1), n, Vector2.One);
        int c3 = b.AddVertex(Corner(-1, 1), n, new Vector2(0f, 1f));
        b.AddQuad(a, c1, c2, c3);
    }

    /// <summary>Enclosed volume; positive when every triangle is wound with Cross(b - a, c - a) pointing inwards.</summary>
    public static float SignedVolume(Mesh mesh)
    {
        double volume = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            int[] t = mesh.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3)
            {
                Vector3 a = mesh.Vertices[t[i]], b = mesh.Vertices[t[i + 1]], c = mesh.Vertices[t[i + 2]];
                volume -= Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            }
        }
        return (float)volume;
    }

    /// <summary>
    /// Edges (between positions welded within a tolerance) that are not matched by exactly one edge
    /// running the other way; empty for a closed, consistently wound surface. Zero-area slivers whose
    /// corners weld together are skipped.
    /// </summary>
    public static List<string> OpenEdges(Mesh mesh, float tolerance = 1e-4f)
    {
        var welded = new int[mesh.Vertices.Length];
        var representatives = new List<Vector3>();
        for (int i = 0; i < welded.Length; i++)
        {
            welded[i] = -1;
            for (int r = 0; r < representatives.Count && welded[i] < 0; r++)
            {
                if (Vector3.Distance(representatives[r], mesh.Vertices[i]) <= tolerance)
                {
                    welded[i] = r;
                }
            }
            if (welded[i] < 0)
            {
                welded[i] = representatives.Count;
                representatives.Add(mesh.Vertices[i]);
            }
        }
        var directed = new Dictionary<(int, int), int>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            int[] t = mesh.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3)
            {
                int a = welded[t[i]], b = welded[t[i + 1]], c = welded[t[i + 2]];
                if (a == b || b == c || c == a)
                {
                    continue;
                }
                foreach ((int, int) edge in new[] { (a, b), (b, c), (c, a) })
                {
                    directed[edge] = directed.GetValueOrDefault(edge) + 1;
                }
            }
        }
        var open = new List<string>();
        foreach (KeyValuePair<(int, int), int> edge in directed)
        {
            int back = directed.GetValueOrDefault((edge.Key.Item2, edge.Key.Item1));
            if (edge.Value != 1 || back != 1)
            {
                open.Add($"{representatives[edge.Key.Item1]} -> {representatives[edge.Key.Item2]} x{edge.Value}, back x{back}");
            }
        }
        return open;
    }
}
