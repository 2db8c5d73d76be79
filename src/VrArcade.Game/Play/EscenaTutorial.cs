using VrArcade.Engine.Scene;

namespace VrArcade.Game.Play;

/// <summary>Menu button: remembers the current scene, then opens the tutorial.</summary>
public sealed class EscenaTutorial : Component
{
    public void CargarEscena()
    {
        string escenaActual = Host.ActiveScene.Name;
        Log.Info("Escena actual: " + escenaActual);
        Host.Preferences.SetString("EscenaAnterior", escenaActual);
        Host.LoadScene("Tutorial_menus");
    }
}
