using VrArcade.Engine.Scene;

namespace VrArcade.Game.Online;

/// <summary>Shows the connect options of a login scene and hides both name panels before the first frame.</summary>
public sealed class LoginUIManager : Component
{
    public SceneObject ConnectOptionsPanelGameobject = null!;
    public SceneObject ConnectWithNamePanelGameobject = null!;
    public SceneObject ConnectWithNamePanelNormalGameobject = null!;

    protected override void OnFirstFrame()
    {
        ConnectOptionsPanelGameobject.SetActive(true);
        ConnectWithNamePanelGameobject.SetActive(false);
        ConnectWithNamePanelNormalGameobject.SetActive(false);
    }
}
