using System.Reflection;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.SceneFiles;

/// <summary>Component classes by their class name, gathered from the engine and the given assemblies.</summary>
public sealed class ComponentTypeIndex
{
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);

    public ComponentTypeIndex(params Assembly[] assemblies)
    {
        var seen = new HashSet<Assembly>();
        Add(typeof(Component).Assembly, seen);
        foreach (Assembly assembly in assemblies)
        {
            Add(assembly, seen);
        }
    }

    /// <summary>The component class of that name (abstract ones included), or an explanation of why there is none.</summary>
    public bool TryResolve(string name, out Type type, out string problem)
    {
        type = null!;
        if (!_byName.TryGetValue(name, out List<Type>? types))
        {
            problem = $"no component type is named '{name}'";
            return false;
        }
        if (types.Count > 1)
        {
            problem = $"'{name}' names several component types: {string.Join(", ", types.Select(t => t.FullName))}";
            return false;
        }
        type = types[0];
        problem = "";
        return true;
    }

    private void Add(Assembly assembly, HashSet<Assembly> seen)
    {
        if (!seen.Add(assembly))
        {
            return;
        }
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        foreach (Type? type in types)
        {
            if (type is null || type.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(type))
            {
                continue;
            }
            if (!_byName.TryGetValue(type.Name, out List<Type>? list))
            {
                list = new List<Type>(1);
                _byName.Add(type.Name, list);
            }
            list.Add(type);
        }
    }
}
