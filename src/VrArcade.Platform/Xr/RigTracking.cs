using VrArcade.Engine.Hosting;

namespace VrArcade.Platform.Xr;

/// <summary>Hands every live rig of a host to a driver.</summary>
public static class RigTracking
{
    /// <summary>Drives every active rig in the loaded scenes; call it just before <see cref="GameHost.Step"/>.</summary>
    public static void DriveAll(GameHost host, IRigDriver driver, float frameSeconds)
    {
        IReadOnlyList<XrRig> rigs = host.ComponentsOfKind<XrRig>();
        for (int i = 0; i < rigs.Count; i++)
        {
            XrRig rig = rigs[i];
            if (rig.IsActiveAndEnabled && rig.Head is not null && rig.LeftHand is not null && rig.RightHand is not null)
            {
                driver.Drive(rig, frameSeconds);
            }
        }
    }
}
