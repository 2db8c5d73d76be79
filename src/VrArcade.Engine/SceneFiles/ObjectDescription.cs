using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Templates;

namespace VrArcade.Engine.SceneFiles;

/// <summary>An object entry of a file: either an object with its components and children, or a copy of a template with overrides.</summary>
internal sealed class ObjectDescription
{
    public required string File { get; init; }

    public required int Line { get; init; }

    /// <summary>The entry's path of names from the file's roots, for messages.</summary>
    public required string Path { get; init; }

    /// <summary>The written name; for a template copy null means the template's own.</summary>
    public string? Name { get; init; }

    public string? Tag { get; init; }

    public int? Layer { get; init; }

    public bool? Active { get; init; }

    public Vector3? Position { get; init; }

    public Quaternion? Rotation { get; init; }

    public Vector3? Scale { get; init; }

    public string? TemplateName { get; init; }

    public ComponentDescription[] Components { get; init; } = [];

    public ObjectDescription[] Children { get; init; } = [];

    /// <summary>For a template copy: what it changes inside the copy, in order.</summary>
    public OverrideDescription[] Overrides { get; init; } = [];

    /// <summary>Throws, naming the file, line and field, at the first template or asset this entry (or one under it) names that is not registered.</summary>
    /// <exception cref="SceneFileException">A name does not resolve.</exception>
    public void CheckNames(GameHost host)
    {
        if (TemplateName is not null && !host.Templates.TryGet(TemplateName, out _))
        {
            throw new SceneFileException(File, Line, "template", $"no template is named '{TemplateName}' ({Path})");
        }
        foreach (ComponentDescription component in Components)
        {
            component.CheckNames(host);
        }
        foreach (OverrideDescription change in Overrides)
        {
            change.CheckNames(host);
        }
        foreach (ObjectDescription child in Children)
        {
            child.CheckNames(host);
        }
    }

    /// <summary>Builds this entry (and everything under it) under <paramref name="parent"/>; null when a template copy cannot be made.</summary>
    public SceneObject? Build(Transform? parent, BuildContext context)
    {
        SceneObject? made = TemplateName is null ? BuildObject(parent, context) : BuildCopy(parent, context);
        if (made is not null && parent is null)
        {
            context.AddRoot(made);
        }
        return made;
    }

    private SceneObject BuildObject(Transform? parent, BuildContext context)
    {
        SceneObject sceneObject = context.Host.CreateObject(Name!, parent);
        if (Tag is not null)
        {
            sceneObject.Tag = Tag;
        }
        if (Layer is int layer)
        {
            sceneObject.Layer = layer;
        }
        ApplyPose(sceneObject.Transform);
        foreach (ComponentDescription component in Components)
        {
            Component made = component.AddTo(sceneObject, context);
            context.Built?.Add(new BuiltComponent(made, File, component.Line, Path));
        }
        foreach (ObjectDescription child in Children)
        {
            child.Build(sceneObject.Transform, context);
        }
        if (Active == false)
        {
            sceneObject.SetActive(false);
        }
        return sceneObject;
    }

    private SceneObject? BuildCopy(Transform? parent, BuildContext context)
    {
        if (!context.Host.Templates.TryGet(TemplateName!, out ObjectTemplate template))
        {
            context.Report($"{File}:{Line}: {Path}: no template is named '{TemplateName}'");
            return null;
        }
        SceneObject root;
        if (template is FileTemplate fileTemplate)
        {
            if (context.Depth >= BuildContext.MaxTemplateDepth)
            {
                context.Report($"{File}:{Line}: {Path}: templates nest deeper than {BuildContext.MaxTemplateDepth} copies; does '{TemplateName}' hold itself?");
                return null;
            }
            root = fileTemplate.BuildCopy(context.Host, parent, context.Depth + 1, context.Report);
        }
        else
        {
            root = template.Build(context.Host);
            if (parent is not null)
            {
                root.Transform.SetParent(parent, keepWorldPose: false);
            }
        }
        if (Name is not null)
        {
            root.Name = Name;
        }
        if (Tag is not null)
        {
            root.Tag = Tag;
        }
        if (Layer is int layer)
        {
            root.Layer = layer;
        }
        ApplyPose(root.Transform);
        foreach (ComponentDescription component in Components)
        {
            Component made = component.AddTo(root, context);
            context.Built?.Add(new BuiltComponent(made, File, component.Line, Path));
        }
        foreach (ObjectDescription child in Children)
        {
            child.Build(root.Transform, context);
        }
        foreach (OverrideDescription change in Overrides)
        {
            change.Apply(root, context);
        }
        if (Active is bool active)
        {
            root.SetActive(active);
        }
        return root;
    }

    private void ApplyPose(Transform transform)
    {
        if (Position is Vector3 position)
        {
            transform.LocalPosition = position;
        }
        if (Rotation is Quaternion rotation)
        {
            transform.LocalRotation = rotation;
        }
        if (Scale is Vector3 scale)
        {
            transform.LocalScale = scale;
        }
    }
}
