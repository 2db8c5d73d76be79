using VrArcade.Engine.Scene;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Game.Avatars;

/// <summary>
/// Keeps a player object's rig (camera, controllers, held items) only on the client that owns the object:
/// on the copies of other players it is switched off before their first frame, so this client's view and
/// input drive its own rig alone.
/// </summary>
public sealed class OwnerOnlyRig : Component
{
    public SceneObject rig = null!;

    protected override void OnFirstFrame()
    {
        if (GetComponent<NetworkView>() is { IsMine: false })
        {
            rig.SetActive(false);
        }
    }
}
