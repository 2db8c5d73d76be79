using System.Numerics;
using VrArcade.Engine.Scene;

namespace VrArcade.Platform.Keyboards;

/// <summary>
/// The striking head of a mallet: a collider on this object (with a kinematic rigid body on the
/// mallet, so it meets the keys' static triggers). It remembers where it was one fixed step ago, so
/// a key can tell a strike on the way in from a mallet that is merely resting in it.
/// </summary>
public sealed class KeyboardMallet : Component
{
    private const float MaxSwingPerStep = 0.4f;
    private Vector3 _now;

    /// <summary>The head's world position at the fixed step before the current one.</summary>
    public Vector3 PositionBeforeStep { get; private set; }

    protected override void OnEnabled()
    {
        _now = Transform.Position;
        PositionBeforeStep = _now;
    }

    protected override void OnFixedStep()
    {
        PositionBeforeStep = _now;
        _now = Transform.Position;
        // A jump no arm can swing in one step is the mallet being put somewhere (into a hand, by a
        // teleport): what it crossed on the way was not struck.
        if (Vector3.DistanceSquared(_now, PositionBeforeStep) > MaxSwingPerStep * MaxSwingPerStep)
        {
            PositionBeforeStep = _now;
        }
    }
}
