namespace VrArcade.Platform.Xr;

/// <summary>The tracked device behind a controller. Valid while a driver (the desktop simulator, a test) tracks it.</summary>
public sealed class XrInputDevice
{
    public bool IsValid { get; set; }

    /// <summary>The last haptic impulse sent: amplitude 0 to 1 and when it ends, in game time.</summary>
    public float HapticAmplitude { get; private set; }

    public double HapticEndsAt { get; private set; }

    public int HapticImpulseCount { get; private set; }

    /// <summary>Starts a vibration; a later impulse replaces an earlier one. False when the device is not valid.</summary>
    public bool SendHapticImpulse(float amplitude, float durationSeconds, double now)
    {
        if (!IsValid)
        {
            return false;
        }
        HapticAmplitude = Math.Clamp(amplitude, 0f, 1f);
        HapticEndsAt = now + Math.Max(0f, durationSeconds);
        HapticImpulseCount++;
        return true;
    }

    /// <summary>Vibration strength at <paramref name="now"/>: the last amplitude until its duration is over.</summary>
    public float HapticStrengthAt(double now) => now < HapticEndsAt ? HapticAmplitude : 0f;
}
