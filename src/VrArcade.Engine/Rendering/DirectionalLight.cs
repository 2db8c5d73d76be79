using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Rendering;

/// <summary>Light from one direction (its object's forward axis) plus the ambient light of the scene.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f);
}
