using VrArcade.Engine.Scene;

namespace VrArcade.Game.Play;

/// <summary>Menu button: opens the scene at a place of the catalogue (the login scene is always the first).</summary>
public sealed class SceneByIndex : Component
{
    public int sceneIndex;

    public void Open() => Host.LoadScene(sceneIndex);
}
