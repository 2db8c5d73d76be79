using System.Numerics;
using VrArcade.Engine.Scene;

namespace VrArcade.Game.Play;

/// <summary>Where a final-score panel goes at game over: upright, 2 m above and 4 m along world +z from the rig.</summary>
internal static class FinalPanelPlacement
{
    public static void PlaceAboveRig(SceneObject panel)
    {
        panel.Transform.Rotation = Quaternion.Identity;
        // Without a rig the panel keeps its scene placement.
        SceneObject? rig = panel.Host.FindObject("XR Origin");
        if (rig is not null)
        {
            panel.Transform.Position = rig.Transform.Position + new Vector3(0f, 2f, 4f);
        }
    }
}
