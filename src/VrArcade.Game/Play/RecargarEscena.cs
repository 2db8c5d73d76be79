using VrArcade.Engine.Scene;

namespace VrArcade.Game.Play;

/// <summary>Menu button: opens the active scene afresh, by its catalogue index.</summary>
public sealed class RecargarEscena : Component
{
    public void ReloadScene() => Host.LoadScene(Host.ActiveScene.CatalogueIndex);
}
