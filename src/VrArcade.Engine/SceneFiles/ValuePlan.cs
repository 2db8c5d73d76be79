using System.Collections;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Templates;

namespace VrArcade.Engine.SceneFiles;

/// <summary>A field value read from a file, ready to be made for each copy without reading the file again.</summary>
internal abstract class ValuePlan
{
    /// <summary>True when making the value needs the file's objects to exist (a path, or something holding one).</summary>
    public abstract bool UsesObjects { get; }

    public abstract object? Create(BuildContext context, BindingSite site);

    /// <summary>Throws when a name this value needs (a template, an asset) is not registered in <paramref name="host"/>.</summary>
    /// <exception cref="SceneFileException">Names the file, the line and the field.</exception>
    public virtual void CheckNames(GameHost host, BindingSite site)
    {
    }

    protected static SceneFileException Missing(BindingSite site, string problem) =>
        new(site.File, site.Line, site.Field, $"{problem} ({site.Component} on '{site.ObjectPath}')");
}

/// <summary>An immutable value (number, text, vector, colour...) shared by every copy.</summary>
internal sealed class ConstantValue(object? value) : ValuePlan
{
    public override bool UsesObjects => false;

    public override object? Create(BuildContext context, BindingSite site) => value;
}

internal sealed class ArrayValue(Type elementType, ValuePlan[] items) : ValuePlan
{
    public override bool UsesObjects { get; } = Array.Exists(items, static i => i.UsesObjects);

    public override void CheckNames(GameHost host, BindingSite site)
    {
        foreach (ValuePlan item in items)
        {
            item.CheckNames(host, site);
        }
    }

    public override object? Create(BuildContext context, BindingSite site)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            array.SetValue(items[i].Create(context, site), i);
        }
        return array;
    }
}

internal sealed class ListValue(Type listType, ValuePlan[] items) : ValuePlan
{
    public override bool UsesObjects { get; } = Array.Exists(items, static i => i.UsesObjects);

    public override void CheckNames(GameHost host, BindingSite site)
    {
        foreach (ValuePlan item in items)
        {
            item.CheckNames(host, site);
        }
    }

    public override object? Create(BuildContext context, BindingSite site)
    {
        var list = (IList)Activator.CreateInstance(listType)!;
        for (int i = 0; i < items.Length; i++)
        {
            list.Add(items[i].Create(context, site));
        }
        return list;
    }
}

/// <summary>A plain object written as a mapping of its members; the members not written keep the type's own defaults.</summary>
internal sealed class NestedValue(Type type, FieldBinding[] members) : ValuePlan
{
    public override bool UsesObjects { get; } = Array.Exists(members, static m => m.Value.UsesObjects);

    public override void CheckNames(GameHost host, BindingSite site)
    {
        foreach (FieldBinding member in members)
        {
            member.Value.CheckNames(host, member.Site);
        }
    }

    public override object? Create(BuildContext context, BindingSite site)
    {
        object instance = Activator.CreateInstance(type)!;
        foreach (FieldBinding member in members)
        {
            member.Apply(instance, context);
        }
        return instance;
    }
}

/// <summary>An object, its transform, or one of its components, by a path of names from the file's roots.</summary>
internal sealed class ReferenceValue(string text, string[] path, Type type) : ValuePlan
{
    public string Text => text;

    public string[] Path => path;

    public override bool UsesObjects => true;

    public override object? Create(BuildContext context, BindingSite site)
    {
        SceneObject? found = context.Find(path);
        if (found is null)
        {
            context.Report(site.Describe($"no object at path '{text}'"));
            return null;
        }
        if (type == typeof(SceneObject))
        {
            return found;
        }
        if (type == typeof(Transform))
        {
            return found.Transform;
        }
        Component? component = found.GetComponent(type);
        if (component is null)
        {
            context.Report(site.Describe($"the object at '{text}' has no {type.Name}"));
        }
        return component;
    }
}

/// <summary>A template by name, looked up when a copy is made so that templates may be registered in any order.</summary>
internal sealed class TemplateValue(string name, Type type) : ValuePlan
{
    public override bool UsesObjects => false;

    public override void CheckNames(GameHost host, BindingSite site)
    {
        if (!host.Templates.TryGet(name, out ObjectTemplate template) || !type.IsInstanceOfType(template))
        {
            throw Missing(site, $"no template is named '{name}'");
        }
    }

    public override object? Create(BuildContext context, BindingSite site)
    {
        if (context.Host.Templates.TryGet(name, out ObjectTemplate template) && type.IsInstanceOfType(template))
        {
            return template;
        }
        context.Report(site.Describe($"no template is named '{name}'"));
        return null;
    }
}

/// <summary>A mesh, material, audio clip or other named asset of the host's asset library.</summary>
internal sealed class AssetValue(string name, Type type) : ValuePlan
{
    public override bool UsesObjects => false;

    public override void CheckNames(GameHost host, BindingSite site)
    {
        if (!host.Assets.TryResolve(type, name, out _))
        {
            throw Missing(site, $"no {type.Name} asset is named '{name}'");
        }
    }

    public override object? Create(BuildContext context, BindingSite site)
    {
        if (context.Host.Assets.TryResolve(type, name, out object asset))
        {
            return asset;
        }
        context.Report(site.Describe($"no {type.Name} asset is named '{name}'"));
        return null;
    }
}
