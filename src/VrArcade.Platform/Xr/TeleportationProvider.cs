using System.Numerics;
using VrArcade.Engine.Scene;

namespace VrArcade.Platform.Xr;

/// <summary>
/// Moves a rig to where it is asked to go: the rig's origin shifts so that the head stands above the
/// destination and the rig's floor lies at the destination's height. Teleportation areas send it
/// their requests; it sits on the rig's origin.
/// </summary>
public sealed class TeleportationProvider : Component
{
    /// <summary>The rig it moves; the one on this object when not set.</summary>
    public XrRig? Rig { get; set; }

    protected override void OnCreated() => Rig ??= GetComponent<XrRig>();

    /// <summary>Moves the rig now; false when it is switched off or has no rig.</summary>
    public bool Teleport(Vector3 destination)
    {
        if (!IsActiveAndEnabled || Rig is not { IsAlive: true, Head: not null } rig)
        {
            return false;
        }
        Transform origin = rig.Transform;
        Vector3 head = rig.Head.Transform.Position;
        origin.Position += new Vector3(destination.X - head.X, destination.Y - origin.Position.Y, destination.Z - head.Z);
        return true;
    }
}
