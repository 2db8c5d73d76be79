using System.Globalization;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;

namespace VrArcade.Desktop.Scripting;

/// <summary>
/// Finds an active scene object by its path of names from a root object, in the active scene first. A name
/// may end in [N] for the N-th active object of that name at its level (from 1), as several players' objects
/// share a name.
/// </summary>
internal static class ObjectPath
{
    public static SceneObject? Find(GameHost host, string path)
    {
        string[] names = path.Split('/');
        return FindIn(host.ActiveScene.RootObjects, names, 0) ?? FindIn(host.Survivors.RootObjects, names, 0);
    }

    private static SceneObject? FindIn(IReadOnlyList<SceneObject> level, string[] names, int depth)
    {
        (string name, int wanted) = Split(names[depth]);
        int seen = 0;
        foreach (SceneObject o in level)
        {
            if (o.Name != name || !o.ActiveInHierarchy || ++seen < wanted)
            {
                continue;
            }
            SceneObject? found = depth + 1 == names.Length ? o : FindIn(Children(o), names, depth + 1);
            if (found is not null || wanted > 0)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>"Name[3]" gives ("Name", 3); a plain name gives (name, 0): the first that leads to the rest of the path.</summary>
    private static (string Name, int Index) Split(string segment)
    {
        int open = segment.LastIndexOf('[');
        if (open > 0 && segment.EndsWith(']')
            && int.TryParse(segment.AsSpan(open + 1, segment.Length - open - 2), NumberStyles.None, CultureInfo.InvariantCulture, out int index) && index > 0)
        {
            return (segment[..open], index);
        }
        return (segment, 0);
    }

    private static List<SceneObject> Children(SceneObject parent)
    {
        var children = new List<SceneObject>(parent.Transform.Children.Count);
        foreach (Transform child in parent.Transform.Children)
        {
            children.Add(child.SceneObject);
        }
        return children;
    }
}
