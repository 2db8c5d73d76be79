using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Rendering;

/// <summary>
/// The surroundings of a scene as a camera draws them: a sky from the zenith to the horizon, a ring
/// of distant hills, fog that fades the world into the horizon colour, and the reach of the main
/// light's shadows. One per scene; without one the renderer uses these defaults.
/// </summary>
public sealed class Atmosphere : Component
{
    public Color SkyTop { get; set; } = new(0.04f, 0.05f, 0.16f);

    public Color SkyHorizon { get; set; } = new(0.42f, 0.2f, 0.46f);

    /// <summary>Height of the distant hills in degrees above the horizon (0: none).</summary>
    public float HillHeight { get; set; } = 4f;

    public Color HillColor { get; set; } = new(0.12f, 0.07f, 0.2f);

    /// <summary>Distance in metres where fog begins, and where it hides everything.</summary>
    public float FogStart { get; set; } = 8f;

    public float FogEnd { get; set; } = 60f;

    /// <summary>Fog colour; fully transparent means the sky's horizon colour.</summary>
    public Color FogColor { get; set; } = new(0f, 0f, 0f, 0f);

    /// <summary>Half the side, in metres, of the square around the player where the main light casts shadows (0: no shadows).</summary>
    public float ShadowReach { get; set; } = 9f;

    /// <summary>How dark a shadow is: 0 none, 1 only the ambient light.</summary>
    public float ShadowStrength { get; set; } = 0.8f;

    public Color EffectiveFog => FogColor.A > 0f ? FogColor : SkyHorizon;
}
