using System.Numerics;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Ui;

/// <summary>
/// Base of UI elements: a rectangle of <see cref="Width"/> x <see cref="Height"/> canvas units
/// centred on its object's position, in the plane of the canvas above it.
/// </summary>
public abstract class UiElement : Component
{
    public float Width { get; set; } = 160f;

    public float Height { get; set; } = 40f;

    public Rendering.Color Color { get; set; } = Rendering.Color.White;

    /// <summary>The canvas this element is drawn on, or null when it has none above it.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>Whether a point given in this element's local coordinates lies inside its rectangle.</summary>
    public bool Contains(Vector2 local) => MathF.Abs(local.X) <= Width / 2f && MathF.Abs(local.Y) <= Height / 2f;
}
