using VrArcade.Engine.Scene;
using VrArcade.Engine.Templates;
using VrArcade.Platform.Xr;

namespace VrArcade.Game.Interaction;

/// <summary>Puts a copy of a held item (a gun, a blade) into each hand of the rig as the scene opens.</summary>
public class HandEquipment : Component
{
    public XrRig rig = null!;
    public ObjectTemplate? leftHandItem;
    public ObjectTemplate? rightHandItem;

    protected override void OnCreated()
    {
        Equip(rig.LeftHand, leftHandItem);
        Equip(rig.RightHand, rightHandItem);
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
