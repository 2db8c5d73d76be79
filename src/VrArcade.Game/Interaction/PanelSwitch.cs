using VrArcade.Engine.Scene;

namespace VrArcade.Game.Interaction;

/// <summary>Menu button: shows one panel of a menu and hides the others (the connect panels of a login scene).</summary>
public sealed class PanelSwitch : Component
{
    public SceneObject show = null!;
    public SceneObject[] hide = [];

    public void Switch()
    {
        for (int i = 0; i < hide.Length; i++)
        {
            hide[i].SetActive(false);
        }
        show.SetActive(true);
    }
}
