namespace VrArcade.Engine.Rendering;

/// <summary>How a surface looks: a colour, optionally a texture, lit or unlit.</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; }

    public Color Color { get; set; }

    /// <summary>Name of a texture image in the game's assets, or null.</summary>
    public string? Texture { get; set; }

    /// <summary>Drawn at full colour, without lighting (screens, glowing parts).</summary>
    public bool Unlit { get; set; }

    /// <summary>Light of its own, as a share of its colour added on top of the lighting (0: none).</summary>
    public float Emission { get; set; }

    /// <summary>Size of the soft halo drawn around a glowing object, as a multiple of its size (0: none).</summary>
    public float Glow { get; set; }

    /// <summary>Spacing in metres of grid lines drawn across the surface in world space (0: none), so a floor shows its depth.</summary>
    public float Grid { get; set; }

    public Color GridColor { get; set; } = new(1f, 1f, 1f, 0.5f);

    public override string ToString() => Name;
}
