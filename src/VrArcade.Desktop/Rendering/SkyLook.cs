using VrArcade.Engine.Rendering;

namespace VrArcade.Desktop.Rendering;

/// <summary>What the sky is drawn from, as one value: the sky's colours are recomputed only when it changes.</summary>
internal readonly record struct SkyLook(Color SkyTop, Color SkyHorizon, Color HillColor, float HillHeight, Color Fog, Color SunGlow)
{
    public static SkyLook Of(Atmosphere atmosphere, Color sunGlow) => new(
        atmosphere.SkyTop, atmosphere.SkyHorizon, atmosphere.HillColor, atmosphere.HillHeight, atmosphere.EffectiveFog, sunGlow);
}
