using System.Globalization;
using System.Numerics;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Scene;
using YamlDotNet.RepresentationModel;

namespace VrArcade.Engine.SceneFiles;

/// <summary>Reads the object entries of a scene or template file into descriptions, checking every name and value as it goes.</summary>
internal sealed partial class SceneFileParser
{
    private readonly YamlDocument _document;
    private readonly ComponentTypeIndex _types;
    private readonly string? _templateName;
    private readonly List<(string[] Path, string Text, YamlNode Node, BindingSite Site)> _paths = new();

    private SceneFileParser(YamlDocument document, ComponentTypeIndex types, string? templateName)
    {
        _document = document;
        _types = types;
        _templateName = templateName;
    }

    private string File => _document.File;

    public static ObjectDescription[] ParseScene(YamlDocument document, ComponentTypeIndex types)
    {
        var parser = new SceneFileParser(document, types, null);
        YamlNode? objects = null;
        foreach ((YamlNode key, YamlNode value) in document.Root.Children)
        {
            string name = document.Key(key);
            if (name != "objects")
            {
                throw document.Error(key, name, "a scene file holds only 'objects'");
            }
            objects = value;
        }
        ObjectDescription[] roots = objects is null || YamlDocument.IsNull(objects)
            ? []
            : parser.ParseEntries(document.Sequence(objects, "objects"), "");
        parser.CheckPaths(roots);
        return roots;
    }

    public static ObjectDescription ParseTemplate(YamlDocument document, ComponentTypeIndex types, string templateName)
    {
        var parser = new SceneFileParser(document, types, templateName);
        YamlMappingNode entry = document.Root;
        if (document.Root.Children.TryGetValue(new YamlScalarNode("objects"), out YamlNode? objects))
        {
            if (document.Root.Children.Count != 1)
            {
                throw document.Error(document.Root, null, "a template file holds only 'objects', with one root object");
            }
            YamlSequenceNode list = document.Sequence(objects, "objects");
            if (list.Children.Count != 1)
            {
                throw document.Error(list, "objects", "a template has exactly one root object");
            }
            entry = document.Mapping(list.Children[0], "objects");
        }
        if (entry.Children.ContainsKey(new YamlScalarNode("template")))
        {
            throw document.Error(entry, "template", "the root of a template is an object, not a copy of another template");
        }
        ObjectDescription root = parser.ParseEntry(entry, "");
        parser.CheckPaths([root]);
        return root;
    }

    private ObjectDescription[] ParseEntries(YamlSequenceNode entries, string parentPath)
    {
        var result = new ObjectDescription[entries.Children.Count];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = ParseEntry(_document.Mapping(entries.Children[i], "objects"), parentPath);
        }
        return result;
    }

    private ObjectDescription ParseEntry(YamlMappingNode entry, string parentPath)
    {
        string? name = null;
        string? tag = null;
        string? template = null;
        int? layer = null;
        bool? active = null;
        Vector3? position = null;
        Vector3? scale = null;
        Quaternion? rotation = null;
        YamlNode? components = null;
        YamlNode? children = null;
        foreach ((YamlNode keyNode, YamlNode value) in entry.Children)
        {
            string key = _document.Key(keyNode);
            switch (key)
            {
                case "name":
                    name = _document.Scalar(value, key);
                    break;
                case "template":
                    template = _document.Scalar(value, key);
                    break;
                case "tag":
                    tag = _document.Scalar(value, key);
                    break;
                case "layer":
                    int number = ReadInt(value, key);
                    if ((uint)number > 31)
                    {
                        throw _document.Error(value, key, "a layer is a number from 0 to 31");
                    }
                    layer = number;
                    break;
                case "active":
                    active = ReadBool(value, key);
                    break;
                case "position":
                    position = ReadVector3(value, key);
                    break;
                case "rotation":
                    rotation = Rotations.FromEuler(ReadVector3(value, key));
                    break;
                case "scale":
                    scale = value is YamlScalarNode ? new Vector3(ReadFloat(value, key)) : ReadVector3(value, key);
                    break;
                case "components":
                    components = value;
                    break;
                case "children":
                    children = value;
                    break;
                default:
                    throw _document.Error(keyNode, key, "not a key of an object entry (name, tag, layer, active, position, rotation, scale, components, children, template)");
            }
        }
        int line = YamlDocument.LineOf(entry.Start);
        if (template is not null)
        {
            foreach ((YamlNode keyNode, _) in entry.Children)
            {
                string key = _document.Key(keyNode);
                if (key is not ("template" or "name" or "position" or "rotation" or "scale" or "active"))
                {
                    throw _document.Error(keyNode, key, "a template copy may only override name, position, rotation, scale and active");
                }
            }
            return new ObjectDescription
            {
                File = File, Line = line, Path = JoinPath(parentPath, name ?? template),
                Name = name, TemplateName = template, Active = active, Position = position, Rotation = rotation, Scale = scale,
            };
        }
        name ??= parentPath.Length == 0 ? _templateName : null;
        if (name is null)
        {
            throw _document.Error(entry, "name", "an object entry needs a name (or a template)");
        }
        string path = JoinPath(parentPath, name);
        return new ObjectDescription
        {
            File = File, Line = line, Path = path,
            Name = name, Tag = tag, Layer = layer, Active = active, Position = position, Rotation = rotation, Scale = scale,
            Components = components is null || YamlDocument.IsNull(components) ? [] : ParseComponents(_document.Sequence(components, "components"), path),
            Children = children is null || YamlDocument.IsNull(children) ? [] : ParseEntries(_document.Sequence(children, "children"), path),
        };
    }

    private static string JoinPath(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    private ComponentDescription[] ParseComponents(YamlSequenceNode list, string objectPath)
    {
        var result = new ComponentDescription[list.Children.Count];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = ParseComponent(_document.Mapping(list.Children[i], "components"), objectPath);
        }
        return result;
    }

    private ComponentDescription ParseComponent(YamlMappingNode entry, string objectPath)
    {
        if (!entry.Children.TryGetValue(new YamlScalarNode("type"), out YamlNode? typeNode))
        {
            throw _document.Error(entry, "type", "a component entry needs its 'type'");
        }
        string typeName = _document.Scalar(typeNode, "type");
        if (!_types.TryResolve(typeName, out Type type, out string problem))
        {
            throw _document.Error(typeNode, "type", problem);
        }
        if (type.IsAbstract)
        {
            throw _document.Error(typeNode, "type", $"{typeName} is abstract and cannot be added");
        }
        var immediate = new List<FieldBinding>();
        var deferred = new List<FieldBinding>();
        var events = new List<EventBinding>();
        foreach ((YamlNode keyNode, YamlNode value) in entry.Children)
        {
            string key = _document.Key(keyNode);
            if (key == "type")
            {
                continue;
            }
            var site = new BindingSite(File, YamlDocument.LineOf(keyNode.Start), objectPath, typeName, key);
            MemberAccess member = FindMember(type, keyNode, site);
            if (EventAdapter.For(member.Type) is { } adapter)
            {
                events.Add(ParseEvent(member, adapter, value, site));
                continue;
            }
            FieldBinding binding = new(member, Compile(value, member.Type, site), site);
            (binding.Value.UsesObjects ? deferred : immediate).Add(binding);
        }
        return new ComponentDescription(type, YamlDocument.LineOf(entry.Start), immediate.ToArray(), deferred.ToArray(), events.ToArray());
    }

    private MemberAccess FindMember(Type type, YamlNode keyNode, BindingSite site)
    {
        MemberAccess? member = MemberAccess.Find(type, site.Field);
        if (member is null)
        {
            throw Error(keyNode, site, $"{TypeName(type)} has no public field or property '{site.Field}'");
        }
        if (!member.CanWrite && EventAdapter.For(member.Type) is null)
        {
            throw Error(keyNode, site, $"{TypeName(type)}.{site.Field} cannot be set");
        }
        return member;
    }

    private SceneFileException Error(YamlNode node, BindingSite site, string problem) =>
        new(File, YamlDocument.LineOf(node.Start), site.Field, $"{problem} ({site.Component} on '{site.ObjectPath}')");

    private void CheckPaths(ObjectDescription[] roots)
    {
        foreach ((string[] path, string text, YamlNode node, BindingSite site) in _paths)
        {
            if (!MayExist(roots, path, 0))
            {
                throw Error(node, site, $"no object at path '{text}'");
            }
        }
    }

    /// <summary>False when no entry of the file can be at the path; a path into a template copy is checked when the copy is made.</summary>
    private bool MayExist(ObjectDescription[] level, string[] path, int segment)
    {
        bool unnamedCopy = false;
        foreach (ObjectDescription entry in level)
        {
            bool matches = entry.Name == path[segment] || (segment == 0 && _templateName is not null && path[0] == _templateName);
            if (matches)
            {
                return entry.TemplateName is not null || segment == path.Length - 1 || MayExist(entry.Children, path, segment + 1);
            }
            unnamedCopy |= entry.TemplateName is not null && entry.Name is null;
        }
        return unnamedCopy;
    }

    private int ReadInt(YamlNode node, string field) =>
        int.TryParse(_document.Scalar(node, field), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw _document.Error(node, field, "expects a whole number");

    private float ReadFloat(YamlNode node, string field) =>
        float.TryParse(_document.Scalar(node, field), NumberStyles.Float, CultureInfo.InvariantCulture, out float value)
            ? value
            : throw _document.Error(node, field, "expects a number");

    private bool ReadBool(YamlNode node, string field) =>
        bool.TryParse(_document.Scalar(node, field), out bool value)
            ? value
            : throw _document.Error(node, field, "expects true or false");

    private float[] ReadNumbers(YamlNode node, string field, int min, int max)
    {
        if (node is not YamlSequenceNode list || list.Children.Count < min || list.Children.Count > max)
        {
            string count = min == max ? $"{min}" : $"{min} to {max}";
            throw _document.Error(node, field, $"expects a sequence of {count} numbers");
        }
        var numbers = new float[list.Children.Count];
        for (int i = 0; i < numbers.Length; i++)
        {
            numbers[i] = ReadFloat(list.Children[i], field);
        }
        return numbers;
    }

    private Vector3 ReadVector3(YamlNode node, string field)
    {
        float[] n = ReadNumbers(node, field, 3, 3);
        return new Vector3(n[0], n[1], n[2]);
    }

    internal static string TypeName(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            return TypeName(underlying) + "?";
        }
        if (type.IsPrimitive || type == typeof(string) || type == typeof(decimal))
        {
            return Type.GetTypeCode(type) switch
            {
                TypeCode.Boolean => "bool",
                TypeCode.Int32 => "int",
                TypeCode.Int64 => "long",
                TypeCode.Single => "float",
                TypeCode.Double => "double",
                TypeCode.String => "string",
                _ => type.Name,
            };
        }
        if (!type.IsGenericType)
        {
            return type.Name;
        }
        string name = type.Name[..type.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", Array.ConvertAll(type.GetGenericArguments(), TypeName))}>";
    }

    private static bool IsReferenceKind(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type.IsInterface;
}
