using System.Numerics;
using VrArcade.Engine.Scene;

namespace VrArcade.Platform.Xr;

/// <summary>
/// A pointing ray from a hand controller along its forward axis. Whoever casts it (the world UI
/// pointer, physics) reports the hit distance, which shortens the ray line.
/// </summary>
public sealed class RayInteractor : Component
{
    /// <summary>How far the ray reaches, in metres.</summary>
    public float MaxDistance { get; set; } = 10f;

    /// <summary>Distance to what the ray hit this frame, or null.</summary>
    public float? HitDistance { get; private set; }

    public Vector3 Origin => Transform.Position;

    public Vector3 Direction => Transform.Forward;

    /// <summary>Where the ray ends: the hit point, or its full reach.</summary>
    public Vector3 End => Origin + Direction * (HitDistance ?? MaxDistance);

    public XrController? Controller => GetComponentInParent<XrController>();

    public void ReportHit(float? distance) => HitDistance = distance is { } d && d >= 0f && d <= MaxDistance ? d : null;
}
