using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;

namespace VrArcade.Game.Demo;

/// <summary>Gives the demo's meshes their own colour without a shared material for each.</summary>
public sealed class DemoTint : Component
{
    public Color color = Color.White;

    protected override void OnCreated()
    {
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Material = new Material(Name, color);
        }
    }
}
