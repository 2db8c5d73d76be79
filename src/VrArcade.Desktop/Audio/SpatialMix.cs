using System.Numerics;

namespace VrArcade.Desktop.Audio;

/// <summary>How loud a positional source sounds to a listener, and from which side.</summary>
public static class SpatialMix
{
    /// <summary>Distance within which a source plays at full volume.</summary>
    public const float ReferenceDistance = 1f;

    /// <summary>Beyond this a source is no longer heard.</summary>
    public const float MaxDistance = 60f;

    /// <summary>How far to one side a source fully to one side sounds (full panning sounds unnatural in headphones).</summary>
    private const float Width = 0.8f;

    /// <summary>Gain 0 to 1, and the balance from -1 (left) through 0 to 1 (right).</summary>
    public static (float Gain, float Balance) For(Vector3 listenerPosition, Quaternion listenerRotation, Vector3 sourcePosition)
    {
        Vector3 local = Vector3.Transform(sourcePosition - listenerPosition, Quaternion.Inverse(listenerRotation));
        float distance = local.Length();
        if (distance >= MaxDistance)
        {
            return (0f, 0f);
        }
        // Inverse-distance roll-off, faded to nothing at the far limit so it never jumps.
        float gain = ReferenceDistance / MathF.Max(ReferenceDistance, distance);
        gain *= 1f - distance / MaxDistance;
        float balance = distance < 1e-3f ? 0f : Width * local.X / distance;
        return (gain, balance);
    }
}
