using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;

namespace VrArcade.Desktop.Scripting;

/// <summary>Finds an active scene object by its path of names from a root object, in the active scene first.</summary>
internal static class ObjectPath
{
    public static SceneObject? Find(GameHost host, string path)
    {
        string[] names = path.Split('/');
        return FindIn(host.ActiveScene.RootObjects, names) ?? FindIn(host.Survivors.RootObjects, names);
    }

    private static SceneObject? FindIn(IReadOnlyList<SceneObject> roots, string[] names)
    {
        foreach (SceneObject root in roots)
        {
            if (root.Name == names[0] && root.ActiveInHierarchy && Below(root, names, 1) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? Below(SceneObject parent, string[] names, int depth)
    {
        if (depth == names.Length)
        {
            return parent;
        }
        foreach (Transform child in parent.Transform.Children)
        {
            SceneObject o = child.SceneObject;
            if (o.Name == names[depth] && o.ActiveInHierarchy && Below(o, names, depth + 1) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
