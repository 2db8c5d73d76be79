using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;

namespace VrArcade.Platform.Xr;

/// <summary>The player's tracked rig: the head camera and the two hand controllers under one origin object.</summary>
public sealed class XrRig : Component
{
    public Camera Head { get; set; } = null!;

    public XrController LeftHand { get; set; } = null!;

    public XrController RightHand { get; set; } = null!;

    public XrController Hand(HandSide side) => side == HandSide.Left ? LeftHand : RightHand;
}
