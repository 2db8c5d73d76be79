using System.Numerics;
using VrArcade.Engine.Scene;

namespace VrArcade.Platform.Tween;

/// <summary>Starts tweens. Main thread only, like everything the game sees.</summary>
public static class Tweens
{
    /// <summary>
    /// Moves <paramref name="target"/>'s local position to <paramref name="to"/> in
    /// <paramref name="seconds"/> of game time along <paramref name="curve"/>; a time of 0 or less
    /// puts it there at once. An earlier slide of the same transform is not cancelled.
    /// </summary>
    public static void MoveLocal(Transform target, Vector3 to, float seconds, EaseCurve curve)
    {
        SceneObject owner = target.SceneObject;
        LocalMoveTween tween = owner.GetComponent<LocalMoveTween>() ?? owner.AddComponent<LocalMoveTween>();
        tween.Start(to, seconds, curve);
    }
}
