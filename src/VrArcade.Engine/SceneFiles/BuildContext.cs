using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.SceneFiles;

/// <summary>The state of building one file's objects: its roots, the bindings that wait for every object, and where problems go.</summary>
internal sealed class BuildContext
{
    public const int MaxTemplateDepth = 32;

    private readonly List<SceneObject> _roots = new(4);
    private readonly List<(Component Component, ComponentDescription Description)> _pending = new();

    public BuildContext(GameHost host, string? templateName, Action<string> report, int depth, List<BuiltComponent>? built)
    {
        Host = host;
        TemplateName = templateName;
        Report = report;
        Depth = depth;
        Built = built;
    }

    public GameHost Host { get; }

    /// <summary>For a template, its name, which also names its root in paths.</summary>
    public string? TemplateName { get; }

    public Action<string> Report { get; }

    public int Depth { get; }

    /// <summary>When validating: every component made from the file's own entries.</summary>
    public List<BuiltComponent>? Built { get; }

    public void AddRoot(SceneObject root) => _roots.Add(root);

    public void Defer(Component component, ComponentDescription description) => _pending.Add((component, description));

    /// <summary>Binds the values that refer to objects, now that the file's objects all exist.</summary>
    public void ResolvePending()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            (Component component, ComponentDescription description) = _pending[i];
            description.BindDeferred(component, this);
        }
        _pending.Clear();
    }

    /// <summary>
    /// The object at a path of names from the file's roots, or null. In a template the path starts at
    /// its root: by the root's name (or the template's), or else from the root's children.
    /// </summary>
    public SceneObject? Find(string[] path)
    {
        SceneObject? current = null;
        int first = 1;
        for (int i = 0; i < _roots.Count; i++)
        {
            SceneObject root = _roots[i];
            if (root.Name == path[0] || (TemplateName is not null && path[0] == TemplateName))
            {
                current = root;
                break;
            }
        }
        if (current is null && TemplateName is not null && _roots.Count > 0)
        {
            current = _roots[0];
            first = 0;
        }
        for (int s = first; current is not null && s < path.Length; s++)
        {
            IReadOnlyList<Transform> children = current.Transform.Children;
            SceneObject? next = null;
            for (int c = 0; c < children.Count; c++)
            {
                if (children[c].SceneObject.Name == path[s])
                {
                    next = children[c].SceneObject;
                    break;
                }
            }
            current = next;
        }
        return current;
    }
}

/// <summary>A component made while validating, with the entry it was made from.</summary>
internal readonly record struct BuiltComponent(Component Component, string File, int Line, string ObjectPath);
