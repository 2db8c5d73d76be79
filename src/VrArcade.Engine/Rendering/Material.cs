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

    public override string ToString() => Name;
}
