using VrArcade.Engine.Scene;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Game.Avatars;

/// <summary>
/// Shows each copy of a player object the right way before its first frame. The owner's client sees it from
/// inside: the rig (camera, controllers, held items) works there, and the avatar parts around the camera are
/// hidden so they never fill its view. On every other client the rig is switched off, so that client's view
/// and input drive its own rig alone, and the whole avatar shows.
/// </summary>
public sealed class PlayerObjectView : Component
{
    public SceneObject rig = null!;
    public SceneObject[] hiddenFromOwner = [];

    protected override void OnFirstFrame()
    {
        if (GetComponent<NetworkView>() is { IsMine: false })
        {
            rig.SetActive(false);
            return;
        }
        for (int i = 0; i < hiddenFromOwner.Length; i++)
        {
            hiddenFromOwner[i].SetActive(false);
        }
    }
}
