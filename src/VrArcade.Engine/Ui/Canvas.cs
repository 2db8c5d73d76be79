using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Ui;

/// <summary>
/// A world-space surface for UI elements. Its object's local xy plane holds the elements, facing
/// -z (readable when looked at along +z); child elements are placed by their local positions in
/// canvas units, so the canvas object's scale sets metres per unit (0.001 is a millimetre).
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Width and height in canvas units, for the background and hit tests.</summary>
    public float Width { get; set; } = 800f;

    public float Height { get; set; } = 600f;

    /// <summary>Background colour; fully transparent draws nothing.</summary>
    public Rendering.Color Background { get; set; } = Rendering.Color.Clear;

    /// <summary>A frame drawn just inside the edges; fully transparent (the default) draws none.</summary>
    public Rendering.Color Border { get; set; } = Rendering.Color.Clear;

    /// <summary>The frame's width in canvas units.</summary>
    public float BorderWidth { get; set; } = 4f;

    /// <summary>Elements not wholly inside the rectangle are not drawn (a paged strip shows its current page only).</summary>
    public bool ClipsContent { get; set; }
}
