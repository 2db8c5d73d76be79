using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Rendering;

/// <summary>A view into the world from its object's transform, looking along its forward axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 70f;

    public float NearClip { get; set; } = 0.03f;

    public float FarClip { get; set; } = 300f;

    /// <summary>Layers this camera does not draw, as a bit mask.</summary>
    public int HiddenLayers { get; set; }

    /// <summary>
    /// Layers this camera does not draw on objects under its own root object, as a bit mask: a player's camera
    /// leaves out that player's own head and body, and still draws everybody else's on the same layers.
    /// </summary>
    public int HiddenOwnLayers { get; set; }

    public Color Background { get; set; } = new(0.05f, 0.06f, 0.1f);

    /// <summary>The camera the window shows; the first live one wins.</summary>
    public bool IsMain { get; set; } = true;

    public bool Shows(int layer) => (HiddenLayers & (1 << layer)) == 0;

    public bool Shows(SceneObject sceneObject)
    {
        int bit = 1 << sceneObject.Layer;
        return (HiddenLayers & bit) == 0 && ((HiddenOwnLayers & bit) == 0 || sceneObject.Transform.Root != Transform.Root);
    }
}
