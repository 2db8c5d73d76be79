using VrArcade.Engine.Scene;

namespace VrArcade.Engine.SceneFiles;

/// <summary>
/// One entry of 'overrides': an object found by path (inside a template copy, or from a scene's roots)
/// switched on or off, and the written members of its first component of a type set anew.
/// </summary>
internal sealed class OverrideDescription(string file, int line, string objectPath, string[] path, bool insideCopy, bool? active, ComponentDescription? component)
{
    public void CheckNames(Hosting.GameHost host) => component?.CheckNames(host);

    public void Apply(SceneObject? copyRoot, BuildContext context)
    {
        SceneObject? target = insideCopy ? Below(copyRoot!, path) : context.Find(path);
        if (target is null)
        {
            context.Report($"{file}:{line}: {objectPath}: no object to override at this path");
            return;
        }
        if (component is not null)
        {
            Component? existing = target.GetComponent(component.Type);
            if (existing is null)
            {
                context.Report($"{file}:{line}: {objectPath}: the object has no {component.Type.Name} to override");
            }
            else
            {
                context.Defer(existing, component);
            }
        }
        if (active is bool on)
        {
            target.SetActive(on);
        }
    }

    private static SceneObject? Below(SceneObject root, string[] path)
    {
        SceneObject? current = root;
        for (int s = 0; current is not null && s < path.Length; s++)
        {
            SceneObject? next = null;
            foreach (Transform child in current.Transform.Children)
            {
                if (child.SceneObject.Name == path[s])
                {
                    next = child.SceneObject;
                    break;
                }
            }
            current = next;
        }
        return current;
    }
}
