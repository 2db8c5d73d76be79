using System.Numerics;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;

namespace VrArcade.Platform.Xr;

/// <summary>
/// A pointing ray from a hand controller along its forward axis, with its ray line. Whoever casts
/// the ray (the world UI pointer, physics) reports the hit distance, which shortens the line.
/// Switching the interactor off hides its line too.
/// </summary>
public sealed class RayInteractor : Component
{
    /// <summary>How far the ray reaches, in metres.</summary>
    public float MaxDistance { get; set; } = 10f;

    /// <summary>The ray line; a line on this object when none is set.</summary>
    public LineRenderer? Line { get; set; }

    /// <summary>Distance to what the ray hit this frame, or null.</summary>
    public float? HitDistance { get; private set; }

    public Vector3 Origin => Transform.Position;

    public Vector3 Direction => Transform.Forward;

    /// <summary>Where the ray ends: the hit point, or its full reach.</summary>
    public Vector3 End => Origin + Direction * (HitDistance ?? MaxDistance);

    public XrController? Controller => GetComponentInParent<XrController>();

    public void ReportHit(float? distance) => HitDistance = distance is { } d && d >= 0f && d <= MaxDistance ? d : null;

    protected override void OnCreated() => Line ??= GetComponent<LineRenderer>();

    protected override void OnEnabled() => ShowLine(true);

    protected override void OnDisabled()
    {
        HitDistance = null;
        ShowLine(false);
    }

    protected override void OnLateFrame()
    {
        if (Line is { IsAlive: true } line)
        {
            line.SetLine(Origin, End);
        }
    }

    private void ShowLine(bool shown)
    {
        if (Line is { IsAlive: true } line)
        {
            line.Enabled = shown;
        }
    }
}
