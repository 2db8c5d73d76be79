using VrArcade.Engine.Scene;

namespace VrArcade.Game.Play;

/// <summary>Menu button: returns to the scene the tutorial was opened from.</summary>
public sealed class EscenaAnteriro : Component
{
    public void RegresarAEscenaAnterior()
    {
        string escenaAnterior = Host.Preferences.GetString("EscenaAnterior");
        Log.Info("Escena anterior: " + escenaAnterior);
        if (escenaAnterior.Length == 0)
        {
            Log.Warning("No hay ninguna escena anterior guardada en las preferencias.");
            return;
        }
        Host.LoadScene(escenaAnterior);
    }
}
