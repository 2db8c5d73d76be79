using System.Numerics;

namespace VrArcade.Platform.MeshSlicing;

/// <summary>
/// Ear clipping of a counter-clockwise loop, with clockwise hole loops bridged into it first.
/// Points on straight runs are kept, so the cap meets every vertex the cut left on the surface; a
/// triangle that comes out flat along such a run is split into its neighbour across the run.
/// </summary>
internal sealed class PolygonTriangulator
{
    private readonly List<int> _polygon = new();
    private readonly List<int> _merged = new();
    private int[] _previous = [];
    private int[] _next = [];
    private bool[] _notConvex = [];
    private HashSet<long> _touching = [];

    /// <summary>Appends the triangles (three point ids each, in loop order) of loop <paramref name="outer"/>.</summary>
    /// <param name="touching">Point pairs (smaller id first) joined by a surface edge lying in the plane inside the cap: no cap edge may run along one, or four triangles would share it.</param>
    public void Triangulate(List<Vector2> flat, List<int> loopPoints, List<int> loopStarts, int outer, List<int> holes, HashSet<long> touching, float areaTolerance, List<int> triangles)
    {
        _touching = touching;
        _polygon.Clear();
        for (int i = loopStarts[outer]; i < loopStarts[outer + 1]; i++)
        {
            _polygon.Add(loopPoints[i]);
        }
        while (holes.Count > 0)
        {
            // Rightmost hole first, so later bridges never cross earlier ones.
            int pick = 0;
            float pickX = float.NegativeInfinity;
            for (int h = 0; h < holes.Count; h++)
            {
                float x = flat[loopPoints[RightmostIndex(flat, loopPoints, loopStarts, holes[h])]].X;
                if (x > pickX)
                {
                    pickX = x;
                    pick = h;
                }
            }
            Bridge(flat, loopPoints, loopStarts, holes[pick]);
            holes.RemoveAt(pick);
        }
        int first = triangles.Count;
        ClipEars(flat, areaTolerance, triangles);
        Mend(flat, triangles, first);
    }

    /// <summary>
    /// Mends what greedy clipping may leave: a flat triangle (a, b, c), b on the segment from c to a, adds
    /// nothing but leaves b unmatched, so the triangle across that segment is split at b instead; a cap
    /// edge along a touching surface edge is flipped away (after flipping a neighbour first if needed).
    /// </summary>
    private void Mend(List<Vector2> flat, List<int> triangles, int first)
    {
        int limit = 4 * (triangles.Count - first) + 8;
        for (int round = 0; round < limit; round++)
        {
            if (!MendOne(flat, triangles, first))
            {
                return;
            }
        }
    }

    /// <summary>Mends one flaw; false when there is none (or none that can be mended).</summary>
    private bool MendOne(List<Vector2> flat, List<int> triangles, int first)
    {
        for (int t = first; t + 2 < triangles.Count; t += 3)
        {
            if (IsFlat(flat, triangles[t], triangles[t + 1], triangles[t + 2]))
            {
                if (SplitFlat(flat, triangles, first, t))
                {
                    return true;
                }
                continue;
            }
            for (int k = 0; k < 3; k++)
            {
                if (!Touching(triangles[t + k], triangles[t + (k + 1) % 3]))
                {
                    continue;
                }
                if (TryFlip(flat, triangles, first, t, k))
                {
                    return true;
                }
                // Blocked (a straight corner beside it): flip one of the neighbouring edges, then try again.
                int u = Across(triangles, first, t, k, out int j);
                for (int e = 1; e < 3; e++)
                {
                    if (TryFlip(flat, triangles, first, t, (k + e) % 3) || (u >= 0 && TryFlip(flat, triangles, first, u, (j + e) % 3)))
                    {
                        return true;
                    }
                }
            }
        }
        return false;
    }

    private static bool SplitFlat(List<Vector2> flat, List<int> triangles, int first, int t)
    {
        // Rotate so that the middle point is b: the longest side runs from c to a.
        int turn = 0;
        float longest = -1f;
        for (int k = 0; k < 3; k++)
        {
            float length = Vector2.DistanceSquared(flat[triangles[t + (k + 2) % 3]], flat[triangles[t + k]]);
            if (length > longest)
            {
                longest = length;
                turn = k;
            }
        }
        int a = triangles[t + turn], b = triangles[t + (turn + 1) % 3], c = triangles[t + (turn + 2) % 3];
        for (int u = first; u + 2 < triangles.Count; u += 3)
        {
            int k = u == t ? 3 : EdgeAt(triangles, u, a, c);
            if (k == 3)
            {
                continue;
            }
            int x = triangles[u + (k + 2) % 3];
            Set(triangles, t, a, b, x);
            Set(triangles, u, b, c, x);
            return true;
        }
        return false;
    }

    /// <summary>Replaces the side k of triangle t, shared with its neighbour, by the quad's other diagonal, when both new triangles are sound.</summary>
    private bool TryFlip(List<Vector2> flat, List<int> triangles, int first, int t, int k)
    {
        int u = Across(triangles, first, t, k, out int j);
        if (u < 0)
        {
            return false;
        }
        int p = triangles[t + k], q = triangles[t + (k + 1) % 3], r = triangles[t + (k + 2) % 3];
        int s = triangles[u + (j + 2) % 3];
        if (Touching(r, s) || Cross(flat[s] - flat[p], flat[r] - flat[p]) <= 0f || Cross(flat[q] - flat[s], flat[r] - flat[s]) <= 0f
            || IsFlat(flat, p, s, r) || IsFlat(flat, s, q, r))
        {
            return false;
        }
        Set(triangles, t, p, s, r);
        Set(triangles, u, s, q, r);
        return true;
    }

    /// <summary>The triangle holding side k of triangle t the other way round, with that side's corner in it, or -1.</summary>
    private static int Across(List<int> triangles, int first, int t, int k, out int j)
    {
        int p = triangles[t + k], q = triangles[t + (k + 1) % 3];
        for (int u = first; u + 2 < triangles.Count; u += 3)
        {
            if (u != t && (j = EdgeAt(triangles, u, q, p)) < 3)
            {
                return u;
            }
        }
        j = 3;
        return -1;
    }

    private bool Touching(int a, int b) => _touching.Count > 0 && _touching.Contains(CapBuilder.Key(Math.Min(a, b), Math.Max(a, b)));

    /// <summary>Corners on one line, up to rounding: twice the area is tiny beside the longest side squared.</summary>
    private static bool IsFlat(List<Vector2> flat, int a, int b, int c)
    {
        Vector2 pa = flat[a], pb = flat[b], pc = flat[c];
        float longest = MathF.Max(Vector2.DistanceSquared(pa, pb), MathF.Max(Vector2.DistanceSquared(pb, pc), Vector2.DistanceSquared(pc, pa)));
        return MathF.Abs(Cross(pb - pa, pc - pa)) <= 1e-6f * longest;
    }

    private static void Set(List<int> triangles, int t, int a, int b, int c)
    {
        triangles[t] = a;
        triangles[t + 1] = b;
        triangles[t + 2] = c;
    }

    /// <summary>The corner k of triangle u whose side runs from <paramref name="from"/> to <paramref name="to"/>, or 3.</summary>
    private static int EdgeAt(List<int> triangles, int u, int from, int to)
    {
        for (int k = 0; k < 3; k++)
        {
            if (triangles[u + k] == from && triangles[u + (k + 1) % 3] == to)
            {
                return k;
            }
        }
        return 3;
    }



    private static int RightmostIndex(List<Vector2> flat, List<int> loopPoints, List<int> loopStarts, int loop)
    {
        int best = loopStarts[loop];
        for (int i = best + 1; i < loopStarts[loop + 1]; i++)
        {
            if (flat[loopPoints[i]].X > flat[loopPoints[best]].X)
            {
                best = i;
            }
        }
        return best;
    }

    /// <summary>Joins a hole to the polygon by a two-way cut from the hole's rightmost point to a point of the polygon it can see.</summary>
    private void Bridge(List<Vector2> flat, List<int> loopPoints, List<int> loopStarts, int hole)
    {
        int holeStart = loopStarts[hole];
        int holeCount = loopStarts[hole + 1] - holeStart;
        int holeIndex = RightmostIndex(flat, loopPoints, loopStarts, hole);
        Vector2 m = flat[loopPoints[holeIndex]];

        int count = _polygon.Count;
        int visible = -1;
        float hitX = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            Vector2 a = flat[_polygon[i]];
            Vector2 b = flat[_polygon[i + 1 == count ? 0 : i + 1]];
            if ((a.Y > m.Y) == (b.Y > m.Y) || a.Y == b.Y)
            {
                continue;
            }
            float x = a.X + (m.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
            if (x >= m.X && x < hitX)
            {
                hitX = x;
                visible = a.X > b.X ? i : (i + 1 == count ? 0 : i + 1);
            }
        }
        if (visible < 0)
        {
            return;
        }

        // A polygon point inside the triangle (m, hit, candidate) would block the view; take the one nearest the ray instead.
        var hit = new Vector2(hitX, m.Y);
        Vector2 candidate = flat[_polygon[visible]];
        float bestCos = -2f;
        int blocker = -1;
        for (int i = 0; i < count; i++)
        {
            if (i == visible)
            {
                continue;
            }
            Vector2 p = flat[_polygon[i]];
            if (p.X >= m.X && StrictlyInside(m, hit, candidate, p))
            {
                Vector2 d = p - m;
                float cos = d.X / d.Length();
                if (cos > bestCos)
                {
                    bestCos = cos;
                    blocker = i;
                }
            }
        }
        if (blocker >= 0)
        {
            visible = blocker;
        }

        _merged.Clear();
        for (int i = 0; i <= visible; i++)
        {
            _merged.Add(_polygon[i]);
        }
        for (int k = 0; k <= holeCount; k++)
        {
            _merged.Add(loopPoints[holeStart + (holeIndex - holeStart + k) % holeCount]);
        }
        for (int i = visible; i < count; i++)
        {
            _merged.Add(_polygon[i]);
        }
        _polygon.Clear();
        _polygon.AddRange(_merged);
    }

    private void ClipEars(List<Vector2> flat, float areaTolerance, List<int> triangles)
    {
        int count = _polygon.Count;
        if (_previous.Length < count)
        {
            int capacity = Math.Max(count, _previous.Length * 2);
            _previous = new int[capacity];
            _next = new int[capacity];
            _notConvex = new bool[capacity];
        }
        for (int i = 0; i < count; i++)
        {
            _previous[i] = i == 0 ? count - 1 : i - 1;
            _next[i] = i + 1 == count ? 0 : i + 1;
        }
        for (int i = 0; i < count; i++)
        {
            _notConvex[i] = Turn(flat, i) <= areaTolerance;
        }

        int remaining = count;
        int current = 0;
        int misses = 0;
        while (remaining > 3)
        {
            if (IsEar(flat, current, areaTolerance))
            {
                current = Clip(flat, current, areaTolerance, triangles);
                remaining--;
                misses = 0;
                continue;
            }
            current = _next[current];
            if (++misses >= remaining)
            {
                // No clean ear (rounding or a self-touching loop): clip the sharpest corner anyway.
                current = Clip(flat, SharpestCorner(flat, current), areaTolerance, triangles);
                remaining--;
                misses = 0;
            }
        }
        if (remaining == 3)
        {
            triangles.Add(_polygon[_previous[current]]);
            triangles.Add(_polygon[current]);
            triangles.Add(_polygon[_next[current]]);
        }
    }

    private int Clip(List<Vector2> flat, int corner, float areaTolerance, List<int> triangles)
    {
        int previous = _previous[corner];
        int next = _next[corner];
        triangles.Add(_polygon[previous]);
        triangles.Add(_polygon[corner]);
        triangles.Add(_polygon[next]);
        _next[previous] = next;
        _previous[next] = previous;
        _notConvex[previous] = Turn(flat, previous) <= areaTolerance;
        _notConvex[next] = Turn(flat, next) <= areaTolerance;
        return next;
    }

    private bool IsEar(List<Vector2> flat, int corner, float areaTolerance)
    {
        if (_notConvex[corner])
        {
            return false;
        }
        int previous = _previous[corner];
        int next = _next[corner];
        int a = _polygon[previous], b = _polygon[corner], c = _polygon[next];
        if (Touching(a, c))
        {
            return false;
        }
        Vector2 pa = flat[a], pb = flat[b], pc = flat[c];
        for (int i = _next[next]; i != previous; i = _next[i])
        {
            int point = _polygon[i];
            if (_notConvex[i] && point != a && point != b && point != c
                && InsideOrOn(pa, pb, pc, flat[point], MathF.Sqrt(areaTolerance)))
            {
                return false;
            }
        }
        return true;
    }

    private int SharpestCorner(List<Vector2> flat, int start)
    {
        int best = start;
        float bestTurn = float.NegativeInfinity;
        int i = start;
        do
        {
            float turn = Turn(flat, i);
            if (turn > bestTurn)
            {
                bestTurn = turn;
                best = i;
            }
            i = _next[i];
        }
        while (i != start);
        return best;
    }

    /// <summary>Twice the signed area of the corner's triangle: positive where the loop turns left.</summary>
    private float Turn(List<Vector2> flat, int corner)
    {
        Vector2 a = flat[_polygon[_previous[corner]]];
        Vector2 b = flat[_polygon[corner]];
        Vector2 c = flat[_polygon[_next[corner]]];
        return Cross(b - a, c - b);
    }

    /// <summary>
    /// Inside the triangle or within <paramref name="distance"/> of its sides: a corner lying on a new diagonal
    /// (three points in a line across the cap) blocks it as surely as one inside.
    /// </summary>
    private static bool InsideOrOn(Vector2 a, Vector2 b, Vector2 c, Vector2 p, float distance) =>
        Cross(b - a, p - a) >= -distance * Vector2.Distance(a, b)
        && Cross(c - b, p - b) >= -distance * Vector2.Distance(b, c)
        && Cross(a - c, p - c) >= -distance * Vector2.Distance(c, a);

    private static bool StrictlyInside(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        float d1 = Cross(b - a, p - a);
        float d2 = Cross(c - b, p - b);
        float d3 = Cross(a - c, p - c);
        return (d1 > 0f && d2 > 0f && d3 > 0f) || (d1 < 0f && d2 < 0f && d3 < 0f);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
