using VrArcade.Engine.Scene;
using VrArcade.Engine.Templates;
using VrArcade.Platform.Multiplayer;
using VrArcade.Platform.Xr;

namespace VrArcade.Game.Interaction;

/// <summary>
/// Puts a copy of a held item (a gun, a blade) into each hand of the rig. A scene with its own rig names
/// it and the hands are equipped as the scene opens; in a world the rig arrives with the local player
/// object, so with no rig named the first rig this client owns is equipped as soon as it is there.
/// </summary>
public class HandEquipment : Component
{
    public XrRig? rig;
    public ObjectTemplate? leftHandItem;
    public ObjectTemplate? rightHandItem;

    protected override void OnCreated()
    {
        if (rig is not null)
        {
            EquipBoth(rig);
            Enabled = false;
        }
    }

    protected override void OnFrame()
    {
        IReadOnlyList<XrRig> rigs = Host.ComponentsOfKind<XrRig>();
        for (int i = 0; i < rigs.Count; i++)
        {
            if (rigs[i].IsActiveAndEnabled && IsOwnedHere(rigs[i]))
            {
                rig = rigs[i];
                EquipBoth(rig);
                Enabled = false;
                return;
            }
        }
    }

    /// <summary>Remote players' copies carry rigs too; only the one of this client's own player object counts.</summary>
    private static bool IsOwnedHere(XrRig candidate) => candidate.Transform.Root.SceneObject.GetComponent<NetworkView>() is not { IsMine: false };

    private void EquipBoth(XrRig target)
    {
        Equip(target.LeftHand, leftHandItem);
        Equip(target.RightHand, rightHandItem);
    }

    private void Equip(XrController hand, ObjectTemplate? item)
    {
        if (item is null)
        {
            return;
        }
        Host.Instantiate(item, hand.Transform.Position, hand.Transform.Rotation, hand.Transform);
    }
}
