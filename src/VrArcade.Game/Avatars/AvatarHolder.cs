using VrArcade.Engine.Scene;

namespace VrArcade.Game.Avatars;

/// <summary>The root of an avatar model: its main part, head, body and hands, which the player setup and the avatar selection put on the avatar.</summary>
public sealed class AvatarHolder : Component
{
    public Transform MainAvatarTransform = null!;
    public Transform HeadTransform = null!;
    public Transform BodyTransform = null!;
    public Transform HandLeftTransform = null!;
    public Transform HandRightTransform = null!;

    protected override void OnFirstFrame()
    {
        SetLayerRecursively(HeadTransform.SceneObject, 6);
        SetLayerRecursively(BodyTransform.SceneObject, 7);
    }

    private static void SetLayerRecursively(SceneObject? go, int layerNumber)
    {
        if (go is null)
        {
            return;
        }
        go.Layer = layerNumber;
        foreach (Transform child in go.Transform.Children)
        {
            SetLayerRecursively(child.SceneObject, layerNumber);
        }
    }
}
