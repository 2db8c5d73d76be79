using VrArcade.Engine.Scene;

namespace VrArcade.Game.Interaction;

/// <summary>Windows of which at most one is open: opening one closes the others.</summary>
public sealed class UIManager : Component
{
    public SceneObject[] canvas = [];

    public void CloseWindows()
    {
        if (canvas is null)
        {
            return;
        }
        foreach (SceneObject window in canvas)
        {
            window.SetActive(false);
        }
    }

    public void OpenCustomWindow(int nVentana)
    {
        CloseWindows();
        // An index from a mis-wired button leaves every window closed instead of throwing.
        if (canvas is not null && (uint)nVentana < (uint)canvas.Length)
        {
            canvas[nVentana].SetActive(true);
        }
    }
}
