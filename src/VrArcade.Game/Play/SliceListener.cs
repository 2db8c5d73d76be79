using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;

namespace VrArcade.Game.Play;

/// <summary>Beside the blade's trigger volume: arms the slicer whenever anything touches the blade.</summary>
public class SliceListener : Component
{
    public Slicer slicer = null!;

    protected override void OnTriggerBegin(Collider other) => slicer.isTouched = true;
}
