using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.SceneFiles;

/// <summary>
/// Component classes by their class name, gathered from the engine and the given assemblies. The
/// names come from the assemblies' metadata and a class is loaded only when a file names it:
/// loading every type of the game to find its components took longer than reading the files.
/// Thread-safe.
/// </summary>
public sealed class ComponentTypeIndex
{
    private readonly Dictionary<string, List<Candidate>> _byName = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Type[]> _resolved = new(StringComparer.Ordinal);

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
        Type[] types = _resolved.GetOrAdd(name, Resolve);
        type = null!;
        if (types.Length == 0)
        {
            problem = $"no component type is named '{name}'";
            return false;
        }
        if (types.Length > 1)
        {
            problem = $"'{name}' names several component types: {string.Join(", ", types.Select(t => t.FullName))}";
            return false;
        }
        type = types[0];
        problem = "";
        return true;
    }

    private Type[] Resolve(string name)
    {
        if (!_byName.TryGetValue(name, out List<Candidate>? candidates))
        {
            return [];
        }
        var found = new List<Type>(1);
        foreach ((Assembly assembly, string fullName) in candidates)
        {
            Type? type;
            try
            {
                type = assembly.GetType(fullName, throwOnError: false);
            }
            catch (Exception e) when (e is TypeLoadException or ArgumentException or FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                // A class that cannot be loaded was skipped when every class was loaded too.
                continue;
            }
            if (type is not null && !type.ContainsGenericParameters && typeof(Component).IsAssignableFrom(type))
            {
                found.Add(type);
            }
        }
        return found.ToArray();
    }

    private void Add(Assembly assembly, HashSet<Assembly> seen)
    {
        if (!seen.Add(assembly))
        {
            return;
        }
        if (!TryReadNames(assembly))
        {
            AddLoaded(assembly);
        }
    }

    /// <summary>Every class's name and full name (nested ones as Outer+Inner), without loading any.</summary>
    private unsafe bool TryReadNames(Assembly assembly)
    {
        if (!assembly.TryGetRawMetadata(out byte* blob, out int length))
        {
            return false;
        }
        var reader = new MetadataReader(blob, length);
        foreach (TypeDefinitionHandle handle in reader.TypeDefinitions)
        {
            TypeDefinition definition = reader.GetTypeDefinition(handle);
            string name = reader.GetString(definition.Name);
            AddName(name, assembly, FullName(reader, definition, name));
        }
        return true;
    }

    private static string FullName(MetadataReader reader, TypeDefinition definition, string name)
    {
        TypeDefinitionHandle outer = definition.GetDeclaringType();
        if (!outer.IsNil)
        {
            TypeDefinition declaring = reader.GetTypeDefinition(outer);
            return FullName(reader, declaring, reader.GetString(declaring.Name)) + "+" + name;
        }
        string space = reader.GetString(definition.Namespace);
        return space.Length == 0 ? name : space + "." + name;
    }

    /// <summary>An assembly without readable metadata (made at run time): its classes are loaded to be named.</summary>
    private void AddLoaded(Assembly assembly)
    {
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
            if (type?.FullName is { } fullName)
            {
                AddName(type.Name, assembly, fullName);
            }
        }
    }

    private void AddName(string name, Assembly assembly, string fullName)
    {
        if (!_byName.TryGetValue(name, out List<Candidate>? list))
        {
            list = new List<Candidate>(1);
            _byName.Add(name, list);
        }
        list.Add(new Candidate(assembly, fullName));
    }

    private sealed record Candidate(Assembly Assembly, string FullName);
}
