using System.Numerics;

namespace VrArcade.Engine.Ui;

/// <summary>The end of a drag: where the pointer went down and where it was let go, in screen pixels.</summary>
public readonly record struct DragReport(Vector2 PressPosition, Vector2 Position);

/// <summary>A component that wants to know when a drag that began on its element ends.</summary>
public interface IDragEndReceiver
{
    void OnDragEnded(DragReport report);
}
