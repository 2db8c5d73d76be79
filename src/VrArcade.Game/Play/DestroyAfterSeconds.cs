using VrArcade.Engine.Scene;

namespace VrArcade.Game.Play;

/// <summary>Removes its object, with everything under it, <see cref="seconds"/> after its first frame begins.</summary>
public sealed class DestroyAfterSeconds : Component
{
    public float seconds = 2f;

    protected override void OnFirstFrame() => Destroy(SceneObject, seconds);
}
