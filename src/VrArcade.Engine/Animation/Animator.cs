using System.Numerics;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Animation;

/// <summary>
/// Plays short pose animations on its object when named triggers are set: each
/// <see cref="TriggerMotion"/> pushes the object's local pose out by an offset and eases it back.
/// </summary>
public sealed class Animator : Component
{
    private TriggerMotion? _playing;
    private float _elapsed;
    private Vector3 _restPosition;
    private Quaternion _restRotation;

    public List<TriggerMotion> Motions { get; set; } = new();

    /// <summary>The trigger set last, or null.</summary>
    public string? LastTrigger { get; private set; }

    public int TriggerCount { get; private set; }

    public void SetTrigger(string trigger)
    {
        LastTrigger = trigger;
        TriggerCount++;
        foreach (TriggerMotion motion in Motions)
        {
            if (motion.Trigger == trigger)
            {
                if (_playing is null)
                {
                    _restPosition = Transform.LocalPosition;
                    _restRotation = Transform.LocalRotation;
                }
                _playing = motion;
                _elapsed = 0f;
                return;
            }
        }
    }

    protected internal override void OnFrame()
    {
        if (_playing is null)
        {
            return;
        }
        _elapsed += Time.FrameSeconds;
        float t = _playing.Duration <= 0f ? 1f : Vectors.Clamp01(_elapsed / _playing.Duration);
        // Out quickly over the first fifth, back over the rest.
        float weight = t < 0.2f ? t / 0.2f : 1f - (t - 0.2f) / 0.8f;
        Transform.LocalPosition = _restPosition + _playing.PositionOffset * weight;
        Transform.LocalRotation = _restRotation * Rotations.FromEuler(_playing.RotationOffset * weight);
        if (t >= 1f)
        {
            _playing = null;
        }
    }
}

/// <summary>A pose kick played by an <see cref="Animator"/> trigger.</summary>
public sealed class TriggerMotion
{
    public string Trigger { get; set; } = "";

    public float Duration { get; set; } = 0.15f;

    /// <summary>Local position offset at the kick's peak.</summary>
    public Vector3 PositionOffset { get; set; }

    /// <summary>Local rotation offset at the peak, Euler degrees.</summary>
    public Vector3 RotationOffset { get; set; }
}
