using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Ui;

/// <summary>The live elements of a canvas in drawing order: parents before children, siblings in order; later ones lie on top.</summary>
public static class CanvasElements
{
    /// <summary>Fills <paramref name="results"/> (cleared first); stops at nested canvases, which draw themselves.</summary>
    public static void Collect(Canvas canvas, List<UiElement> results)
    {
        results.Clear();
        Visit(canvas.Transform, canvas, results);
    }

    private static void Visit(Transform transform, Canvas canvas, List<UiElement> results)
    {
        SceneObject sceneObject = transform.SceneObject;
        if (!sceneObject.ActiveInHierarchy || sceneObject.IsDestroyed)
        {
            return;
        }
        IReadOnlyList<Component> components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component component = components[i];
            if (component is Canvas other && other != canvas)
            {
                return;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiElement element && element.IsActiveAndEnabled)
            {
                results.Add(element);
            }
        }
        ChildList children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i], canvas, results);
        }
    }
}
