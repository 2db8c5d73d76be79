using System.Numerics;
using VrArcade.Engine.Mathematics;

namespace VrArcade.Platform.MeshSlicing;

/// <summary>
/// Closes a piece: welds the open boundary edges left in the plane, chains them into loops and
/// triangulates each outer loop with the holes it contains.
/// </summary>
internal sealed class CapBuilder
{
    private readonly List<Vector3> _points = new();
    private readonly List<Vector2> _flat = new();
    private readonly Dictionary<long, int> _edgeCounts = new();
    private readonly HashSet<long> _touching = new();
    private readonly List<int> _edgeTo = new();
    private readonly List<int> _edgeNext = new();
    private readonly List<int> _loopPoints = new();
    private readonly List<int> _loopStarts = new();
    private readonly List<float> _loopAreas = new();
    private readonly List<int> _holeOwners = new();
    private readonly List<int> _holes = new();
    private readonly List<int> _triangles = new();
    private readonly PolygonTriangulator _triangulator = new();
    private Vector2[] _endpointFlat = [];
    private float[] _sortKeys = [];
    private int[] _sortOrder = [];
    private int[] _endpointPoint = [];
    private int[] _firstEdge = [];
    private int[] _pointVertex = [];

    public void Build(HullBuilder side, Vector3 normal, Vector3 centre, float size, float tolerance, bool upper)
    {
        List<Vector3> boundary = side.Boundary;
        if (boundary.Count == 0)
        {
            return;
        }

        // Cross(u, v) = normal; the lower cap is seen from the other side, so its v is mirrored
        // and outer loops come out counter-clockwise on both pieces.
        Vector3 axis = MathF.Abs(normal.X) < 0.6f ? Vector3.UnitX : Axes.Up;
        Vector3 u = Vector3.Normalize(Vector3.Cross(normal, axis));
        Vector3 v = Vector3.Cross(normal, u);
        if (!upper)
        {
            v = -v;
        }

        Weld(boundary, u, v, tolerance);
        ChainLoops(boundary.Count / 2);
        float areaTolerance = tolerance * tolerance;
        AssignHoles(areaTolerance);

        _triangles.Clear();
        for (int loop = 0; loop < _loopAreas.Count; loop++)
        {
            if (_loopAreas[loop] <= areaTolerance)
            {
                continue;
            }
            _holes.Clear();
            for (int hole = 0; hole < _holeOwners.Count; hole++)
            {
                if (_holeOwners[hole] == loop)
                {
                    _holes.Add(hole);
                }
            }
            _triangulator.Triangulate(_flat, _loopPoints, _loopStarts, loop, _holes, _touching, areaTolerance, _triangles);
        }
        Emit(side, upper ? -normal : normal, new Vector2(Vector3.Dot(centre, u), Vector3.Dot(centre, v)), size);
    }

    /// <summary>Merges endpoints closer than the tolerance, so loops close despite rounding.</summary>
    private void Weld(List<Vector3> boundary, Vector3 u, Vector3 v, float tolerance)
    {
        int count = boundary.Count;
        if (_endpointFlat.Length < count)
        {
            int capacity = Math.Max(count, _endpointFlat.Length * 2);
            _endpointFlat = new Vector2[capacity];
            _sortKeys = new float[capacity];
            _sortOrder = new int[capacity];
            _endpointPoint = new int[capacity];
        }
        for (int i = 0; i < count; i++)
        {
            Vector3 p = boundary[i];
            var flat = new Vector2(Vector3.Dot(p, u), Vector3.Dot(p, v));
            _endpointFlat[i] = flat;
            _sortKeys[i] = flat.X;
            _sortOrder[i] = i;
            _endpointPoint[i] = -1;
        }
        Array.Sort(_sortKeys, _sortOrder, 0, count);

        _points.Clear();
        _flat.Clear();
        float toleranceSquared = tolerance * tolerance;
        for (int i = 0; i < count; i++)
        {
            int endpoint = _sortOrder[i];
            if (_endpointPoint[endpoint] >= 0)
            {
                continue;
            }
            int point = _points.Count;
            Vector2 flat = _endpointFlat[endpoint];
            _points.Add(boundary[endpoint]);
            _flat.Add(flat);
            _endpointPoint[endpoint] = point;
            for (int j = i + 1; j < count && _sortKeys[j] - _sortKeys[i] <= tolerance; j++)
            {
                int other = _sortOrder[j];
                if (_endpointPoint[other] < 0 && Vector2.DistanceSquared(flat, _endpointFlat[other]) <= toleranceSquared)
                {
                    _endpointPoint[other] = point;
                }
            }
        }
    }

    /// <summary>
    /// Follows the boundary edges backwards (the cap runs against the piece's surface) into loops.
    /// Edges met in both directions cancel: there the piece touches the plane without a cut.
    /// </summary>
    private void ChainLoops(int segmentCount)
    {
        _edgeCounts.Clear();
        _touching.Clear();
        for (int s = 0; s < segmentCount; s++)
        {
            int from = _endpointPoint[2 * s + 1];
            int to = _endpointPoint[2 * s];
            if (from == to)
            {
                continue;
            }
            long opposite = Key(to, from);
            if (_edgeCounts.TryGetValue(opposite, out int pending))
            {
                _touching.Add(Key(Math.Min(from, to), Math.Max(from, to)));
                if (pending == 1)
                {
                    _edgeCounts.Remove(opposite);
                }
                else
                {
                    _edgeCounts[opposite] = pending - 1;
                }
                continue;
            }
            long key = Key(from, to);
            _edgeCounts[key] = _edgeCounts.GetValueOrDefault(key) + 1;
        }

        int pointCount = _points.Count;
        if (_firstEdge.Length < pointCount)
        {
            _firstEdge = new int[Math.Max(pointCount, _firstEdge.Length * 2)];
        }
        Array.Fill(_firstEdge, -1, 0, pointCount);
        _edgeTo.Clear();
        _edgeNext.Clear();
        foreach (KeyValuePair<long, int> edge in _edgeCounts)
        {
            int from = (int)(edge.Key >> 32);
            int to = (int)(edge.Key & 0xffffffffL);
            for (int c = 0; c < edge.Value; c++)
            {
                _edgeTo.Add(to);
                _edgeNext.Add(_firstEdge[from]);
                _firstEdge[from] = _edgeTo.Count - 1;
            }
        }

        _loopPoints.Clear();
        _loopStarts.Clear();
        _loopAreas.Clear();
        for (int start = 0; start < pointCount; start++)
        {
            while (_firstEdge[start] >= 0)
            {
                int first = _loopPoints.Count;
                int current = start;
                int previous = -1;
                do
                {
                    int edge = TakeEdge(current, previous);
                    if (edge < 0)
                    {
                        break;
                    }
                    _loopPoints.Add(current);
                    previous = current;
                    current = _edgeTo[edge];
                }
                while (current != start);

                if (_loopPoints.Count - first < 3)
                {
                    _loopPoints.RemoveRange(first, _loopPoints.Count - first);
                    continue;
                }
                _loopStarts.Add(first);
                _loopAreas.Add(SignedArea(first, _loopPoints.Count - first));
            }
        }
        _loopStarts.Add(_loopPoints.Count);
    }

    /// <summary>
    /// Unlinks and returns an edge leaving <paramref name="point"/>, or -1. Where several leave it (the
    /// cut pinches there, as through an inner corner), the one turning furthest left from the edge that
    /// arrived keeps the cap on the left, so each loop is simple and pinched parts become loops of their own.
    /// </summary>
    private int TakeEdge(int point, int arrivedFrom)
    {
        int best = _firstEdge[point];
        if (best < 0 || arrivedFrom < 0 || _edgeNext[best] < 0)
        {
            if (best >= 0)
            {
                _firstEdge[point] = _edgeNext[best];
            }
            return best;
        }
        Vector2 incoming = _flat[point] - _flat[arrivedFrom];
        int bestBefore = -1;
        float bestTurn = float.NegativeInfinity;
        for (int before = -1, edge = best; edge >= 0; before = edge, edge = _edgeNext[edge])
        {
            Vector2 outgoing = _flat[_edgeTo[edge]] - _flat[point];
            float turn = MathF.Atan2(incoming.X * outgoing.Y - incoming.Y * outgoing.X, Vector2.Dot(incoming, outgoing));
            if (turn > bestTurn)
            {
                bestTurn = turn;
                best = edge;
                bestBefore = before;
            }
        }
        if (bestBefore < 0)
        {
            _firstEdge[point] = _edgeNext[best];
        }
        else
        {
            _edgeNext[bestBefore] = _edgeNext[best];
        }
        return best;
    }

    /// <summary>Each clockwise loop is a hole of the smallest counter-clockwise loop around it.</summary>
    private void AssignHoles(float areaTolerance)
    {
        _holeOwners.Clear();
        for (int loop = 0; loop < _loopAreas.Count; loop++)
        {
            int owner = -1;
            if (_loopAreas[loop] < -areaTolerance)
            {
                Vector2 probe = _flat[_loopPoints[_loopStarts[loop]]];
                for (int outer = 0; outer < _loopAreas.Count; outer++)
                {
                    if (_loopAreas[outer] > areaTolerance && (owner < 0 || _loopAreas[outer] < _loopAreas[owner]) && Contains(outer, probe))
                    {
                        owner = outer;
                    }
                }
            }
            _holeOwners.Add(owner);
        }
    }

    private void Emit(HullBuilder side, Vector3 capNormal, Vector2 centre, float size)
    {
        if (_pointVertex.Length < _points.Count)
        {
            _pointVertex = new int[Math.Max(_points.Count, _pointVertex.Length * 2)];
        }
        Array.Fill(_pointVertex, -1, 0, _points.Count);
        float scale = 1f / size;
        var half = new Vector2(0.5f);
        for (int i = 0; i + 2 < _triangles.Count; i += 3)
        {
            int a = CapVertex(side, _triangles[i], capNormal, centre, scale, half);
            int b = CapVertex(side, _triangles[i + 1], capNormal, centre, scale, half);
            int c = CapVertex(side, _triangles[i + 2], capNormal, centre, scale, half);
            side.AddCapTriangle(a, b, c);
        }
    }

    private int CapVertex(HullBuilder side, int point, Vector3 capNormal, Vector2 centre, float scale, Vector2 half)
    {
        int vertex = _pointVertex[point];
        if (vertex < 0)
        {
            vertex = side.AddVertex(_points[point], capNormal, (_flat[point] - centre) * scale + half);
            _pointVertex[point] = vertex;
        }
        return vertex;
    }

    private float SignedArea(int first, int count)
    {
        float area = 0f;
        Vector2 previous = _flat[_loopPoints[first + count - 1]];
        for (int i = 0; i < count; i++)
        {
            Vector2 current = _flat[_loopPoints[first + i]];
            area += previous.X * current.Y - current.X * previous.Y;
            previous = current;
        }
        return area * 0.5f;
    }

    private bool Contains(int loop, Vector2 probe)
    {
        int first = _loopStarts[loop];
        int end = _loopStarts[loop + 1];
        bool inside = false;
        Vector2 previous = _flat[_loopPoints[end - 1]];
        for (int i = first; i < end; i++)
        {
            Vector2 current = _flat[_loopPoints[i]];
            if ((current.Y > probe.Y) != (previous.Y > probe.Y)
                && probe.X < previous.X + (probe.Y - previous.Y) * (current.X - previous.X) / (current.Y - previous.Y))
            {
                inside = !inside;
            }
            previous = current;
        }
        return inside;
    }

    internal static long Key(int from, int to) => ((long)from << 32) | (uint)to;
}
