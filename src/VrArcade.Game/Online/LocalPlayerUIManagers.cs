using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;

namespace VrArcade.Game.Online;

/// <summary>Wires the go-home button to the world manager registered when the scene starts.</summary>
public sealed class LocalPlayerUIManager : Component
{
    public SceneObject GoHome_Button = null!;

    protected override void OnFirstFrame()
    {
        VirtualWorldManager? worldManager = VirtualWorldManager.Instance;
        GoHome_Button.GetComponent<UiButton>()!.OnClick.AddListener(() => worldManager?.LeaveRoomAndLoadHomeScene());
    }
}

/// <summary>The same wiring as <see cref="LocalPlayerUIManager"/>, for the Normal levels' hand menus.</summary>
public sealed class LocalPlayerUIManagerN : Component
{
    public SceneObject GoHome_Button = null!;

    protected override void OnFirstFrame()
    {
        VirtualWorldManager? worldManager = VirtualWorldManager.Instance;
        GoHome_Button.GetComponent<UiButton>()!.OnClick.AddListener(() => worldManager?.LeaveRoomAndLoadHomeScene());
    }
}
