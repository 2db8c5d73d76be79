using System.Numerics;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Rendering;

/// <summary>A line through world-space points (a controller's ray), drawn as a flat strip facing the camera.</summary>
public sealed class LineRenderer : Component
{
    private readonly List<Vector3> _points = new(2);

    /// <summary>Width of the strip in metres.</summary>
    public float Width { get; set; } = 0.01f;

    public Color Color { get; set; } = Color.White;

    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>Replaces the points; keeps the list's storage, so calling it every frame does not allocate.</summary>
    public void SetPoints(params ReadOnlySpan<Vector3> points)
    {
        _points.Clear();
        foreach (Vector3 point in points)
        {
            _points.Add(point);
        }
    }

    /// <summary>A straight line from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public void SetLine(Vector3 start, Vector3 end)
    {
        _points.Clear();
        _points.Add(start);
        _points.Add(end);
    }

    public void SetPoint(int index, Vector3 point) => _points[index] = point;
}
