using VrArcade.Engine.Scene;

namespace VrArcade.Game.Play;

/// <summary>Menu button: opens the scene named in the component.</summary>
public sealed class CambioEscena : Component
{
    public string nombreDeEscenaACargar = null!;

    public void CargarEscena() => Host.LoadScene(nombreDeEscenaACargar);
}
