/*
 * Turns the YAML tree of a scene or template into object, component and override descriptions,
 * throwing at the first name or value that does not fit. The two static entry points each make a
 * parser, read recursively from the root objects down, and call CheckPaths last. An included part
 * gets its own parser, since it has its own document, but that parser shares the path list and the
 * chain of open parts with the one including it. Paths named by values may point to objects read
 * later, so they are compared with the finished tree.
 */
using System.Globalization;
using System.Numerics;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.SceneFiles;

/// <summary>Reads the object entries of a scene or template file into descriptions, checking every name and value as it goes.</summary>
internal sealed partial class SceneFileParser
{
    /// <summary>Parts may include parts; deeper than this is a loop or a mistake.</summary>
    private const int MaxPartDepth = 16;

    /// <summary>
    /// The document this parser reads; errors and the File of each description come from it, so a
    /// part's entries report the part's file and not the scene's.
    /// </summary>
    private readonly YamlDocument _document;
    private readonly ComponentTypeIndex _types;
    /// <summary>
    /// Set for a template and null for scenes and parts. It supplies the root's default name and
    /// switches MayExist to the template's path rules.
    /// </summary>
    private readonly string? _templateName;
    /// <summary>
    /// Null when there is no library to look in, as for templates; a 'part' entry that reaches
    /// ParsePart then fails as an unknown part.
    /// </summary>
    private readonly ScenePartLibrary? _parts;
    /// <summary>
    /// One list for a scene and all its parts, so that CheckPaths can test a part's paths against
    /// the whole scene.
    /// </summary>
    private readonly List<PathUse> _paths;
    /// <summary>
    /// The parts now being read, outermost first. ParsePart adds a name before reading a part and
    /// removes it afterwards.
    /// </summary>
    private readonly List<string> _partChain;

    /// <summary>
    /// Passing the two lists makes the new parser share them with its caller; leaving them out
    /// starts a fresh read.
    /// </summary>
    private SceneFileParser(YamlDocument document, ComponentTypeIndex types, string? templateName, ScenePartLibrary? parts,
        List<PathUse>? paths = null, List<string>? partChain = null)
    {
        _document = document;
        _types = types;
        _templateName = templateName;
        _parts = parts;
        _paths = paths ?? new();
        _partChain = partChain ?? new();
    }

    private string File => _document.File;

    /// <summary>
    /// The two keys may come in either order, because their values are only remembered in the loop
    /// and read after it. A missing or empty 'objects' gives no roots, and the overrides are still
    /// read.
    /// </summary>
    public static (ObjectDescription[] Roots, OverrideDescription[] Overrides) ParseScene(YamlDocument document, ComponentTypeIndex types, ScenePartLibrary? parts)
    {
        var parser = new SceneFileParser(document, types, null, parts);
        YamlNode? objects = null;
        YamlNode? overrides = null;
        foreach ((YamlNode key, YamlNode value) in document.Root.Children)
        {
            string name = document.Key(key);
            switch (name)
            {
                case "objects":
                    objects = value;
                    break;
                case "overrides":
                    overrides = value;
                    break;
                default:
                    throw document.Error(key, name, "a scene file holds only 'objects' and 'overrides'");
            }
        }
        ObjectDescription[] roots = objects is null || YamlDocument.IsNull(objects)
            ? []
            : parser.ParseRoots(document.Sequence(objects, "objects"));
        // Must run before CheckPaths, since component fields set by an override are compiled here
        // and may name objects as well. The empty copy path marks these as a scene's overrides.
        OverrideDescription[] changes = parser.ParseOverrides(overrides, "");
        parser.CheckPaths(roots);
        return (roots, changes);
    }

    /// <summary>
    /// Accepts two layouts: the document's root mapping is itself the object entry, or it holds
    /// 'objects' with a list of exactly one. Both end in the same ParseEntry call with an empty
    /// parent path, which is what lets the root take the template's name.
    /// </summary>
    public static ObjectDescription ParseTemplate(YamlDocument document, ComponentTypeIndex types, string templateName)
    {
        var parser = new SceneFileParser(document, types, templateName, null);
        YamlMappingNode entry = document.Root;
        if (document.Root.TryGetValue("objects", out YamlNode? objects))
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
        // ParseEntry would reject 'part' too, but only as an unknown key; testing here gives the
        // reason.
        if (entry.ContainsKey("part"))
        {
            throw document.Error(entry, "part", "a scene part goes into scenes, not templates");
        }
        ObjectDescription root = parser.ParseEntry(entry, "");
        parser.CheckPaths([root]);
        return root;
    }

    /// <summary>The root entries of a scene or part, with each included part's roots spliced in at its place.</summary>
    private ObjectDescription[] ParseRoots(YamlSequenceNode entries)
    {
        var result = new List<ObjectDescription>(entries.Children.Count);
        foreach (YamlNode node in entries.Children)
        {
            YamlMappingNode entry = _document.Mapping(node, "objects");
            if (!entry.TryGetValue("part", out YamlNode? partNode))
            {
                result.Add(ParseEntry(entry, ""));
                continue;
            }
            if (entry.Children.Count != 1)
            {
                throw _document.Error(entry, "part", "a part entry holds only 'part'; change what it brings in the scene's 'overrides'");
            }
            // AddRange at this point keeps the file's order: roots A, part P (holding X and Y), B
            // come out as A, X, Y, B.
            result.AddRange(ParsePart(_document.Scalar(partNode, "part"), partNode));
        }
        return result.ToArray();
    }

    /// <summary>
    /// Reads a part's root objects, which may again include parts through ParseRoots. It does not
    /// call CheckPaths: a path in a part may lead to an object of the scene or of another part, and
    /// those are not all known yet.
    /// </summary>
    private ObjectDescription[] ParsePart(string name, YamlNode node)
    {
        if (_parts is null || !_parts.TryGet(name, out YamlDocument? part))
        {
            throw _document.Error(node, "part", $"no scene part is named '{name}'");
        }
        // The chain holds only parts still open, so the same part may be included twice side by
        // side but not inside itself. With 16 names on the chain, a further nested part is refused
        // even if its name is new.
        if (_partChain.Contains(name) || _partChain.Count >= MaxPartDepth)
        {
            throw _document.Error(node, "part", $"the part '{name}' includes itself ({string.Join(" > ", _partChain)} > {name})");
        }
        _partChain.Add(name);
        var parser = new SceneFileParser(part, _types, null, _parts, _paths, _partChain);
        // Stays empty for a part file without keys, which then adds nothing to the scene.
        ObjectDescription[] roots = [];
        foreach ((YamlNode key, YamlNode value) in part.Root.Children)
        {
            if (part.Key(key) != "objects")
            {
                throw part.Error(key, part.Key(key), "a part file holds only 'objects'");
            }
            roots = YamlDocument.IsNull(value) ? [] : parser.ParseRoots(part.Sequence(value, "objects"));
        }
        // Takes off the name added above, so that a later sibling entry can include this part
        // again. A throw skips this step, but it also ends the whole read.
        _partChain.RemoveAt(_partChain.Count - 1);
        return roots;
    }

    /// <summary>
    /// Reads child entries, one description for each in file order. Parts are spliced only by
    /// ParseRoots, so a 'part' at this depth is refused here with its own message.
    /// </summary>
    private ObjectDescription[] ParseEntries(YamlSequenceNode entries, string parentPath)
    {
        var result = new ObjectDescription[entries.Children.Count];
        for (int i = 0; i < result.Length; i++)
        {
            YamlMappingNode entry = _document.Mapping(entries.Children[i], "objects");
            if (entry.ContainsKey("part"))
            {
                throw _document.Error(entry, "part", "a scene part goes among a scene's root objects");
            }
            result[i] = ParseEntry(entry, parentPath);
        }
        return result;
    }

    /// <summary>
    /// Collects the keys first and interprets the nested ones after the loop, because components,
    /// children and overrides need the object's path, and 'name' may be written below them. A value
    /// left null means the file did not set it, which differs from setting a default.
    /// </summary>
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
        YamlNode? overrides = null;
        YamlNode? componentsKey = null;
        YamlNode? overridesKey = null;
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
                    // The cast to uint covers both ends in one test: -1 becomes 4294967295 and
                    // fails just as 32 does.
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
                    // A single number scales evenly, so 2 gives (2, 2, 2); otherwise three numbers
                    // are expected.
                    scale = value is YamlScalarNode ? new Vector3(ReadFloat(value, key)) : ReadVector3(value, key);
                    break;
                case "components":
                    components = value;
                    componentsKey = keyNode;
                    break;
                case "children":
                    children = value;
                    break;
                case "overrides":
                    overrides = value;
                    overridesKey = keyNode;
                    break;
                default:
                    throw _document.Error(keyNode, key, "not a key of an object entry (name, tag, layer, active, position, rotation, scale, components, children, template, overrides)");
            }
        }
        int line = entry.Line;
        if (template is not null)
        {
            // The root of a template file that copies another template is named after its own file.
            name ??= parentPath.Length == 0 ? _templateName : null;
            // An unnamed copy goes by its template's name in the path, while Name stays null in
            // the description; MayExist relies on that null to recognise such copies.
            string copyPath = JoinPath(parentPath, name ?? template);
            return new ObjectDescription
            {
                File = File, Line = line, Path = copyPath,
                Name = name, TemplateName = template, Tag = tag, Layer = layer, Active = active, Position = position, Rotation = rotation, Scale = scale,
                Components = components is null || YamlDocument.IsNull(components) ? [] : ParseComponents(_document.Sequence(components, "components"), copyPath),
                Children = children is null || YamlDocument.IsNull(children) ? [] : ParseEntries(_document.Sequence(children, "children"), copyPath),
                Overrides = ParseOverrides(overrides, copyPath),
            };
        }
        // Tests the key and not its value, so an empty 'overrides' on a plain object is refused as
        // well.
        if (overridesKey is not null)
        {
            throw _document.Error(overridesKey, "overrides", "only a template copy takes 'overrides'");
        }
        // Only a template's root can get a name this way. In a scene or part _templateName is
        // null, and below the root the parent path is not empty, so there the name must be
        // written.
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

    /// <summary>
    /// The 'overrides' of a template copy (<paramref name="copyPath"/>; 'object' paths are then inside the copy) or
    /// of a scene (empty; paths from the scene's roots).
    /// </summary>
    private OverrideDescription[] ParseOverrides(YamlNode? node, string copyPath)
    {
        if (node is null || YamlDocument.IsNull(node))
        {
            return [];
        }
        YamlSequenceNode list = _document.Sequence(node, "overrides");
        var result = new OverrideDescription[list.Children.Count];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = ParseOverride(_document.Mapping(list.Children[i], "overrides"), copyPath);
        }
        return result;
    }

    /// <summary>
    /// Reads the entry in two steps. The loop takes 'object', 'active' and 'type' and passes over
    /// other keys; those are then either read as members of the component type or, without a type,
    /// refused by the second loop.
    /// </summary>
    private OverrideDescription ParseOverride(YamlMappingNode entry, string copyPath)
    {
        string[] path = [];
        string pathText = "";
        bool? active = null;
        YamlNode? typeNode = null;
        foreach ((YamlNode keyNode, YamlNode value) in entry.Children)
        {
            switch (_document.Key(keyNode))
            {
                case "object":
                    pathText = _document.Scalar(value, "object");
                    // A lone '.' means the copy's own root and gives no segments. Empty segments
                    // are refused below, so 'A//B', '/A' and an empty text all fail.
                    path = pathText == "." ? [] : pathText.Split('/');
                    if (Array.Exists(path, static s => s.Length == 0))
                    {
                        throw _document.Error(value, "object", $"'{pathText}' is not a path of object names");
                    }
                    break;
                case "active":
                    active = ReadBool(value, "active");
                    break;
                case "type":
                    typeNode = value;
                    break;
            }
        }
        // A scene has no object of its own to fall back on, so both a missing 'object' and '.'
        // fail here. In a template copy both mean the copy's root.
        if (copyPath.Length == 0 && path.Length == 0)
        {
            throw _document.Error(entry, "object", "a scene's override names the object it changes ('object: Path/To/Object')");
        }
        // The full path, as messages show it. For a scene it is the text as written; in a copy at
        // 'Hall/Gun', '.' gives 'Hall/Gun' and 'Barrel/Tip' gives 'Hall/Gun/Barrel/Tip'.
        string objectPath = copyPath.Length == 0 ? pathText : path.Length == 0 ? copyPath : JoinPath(copyPath, pathText);
        ComponentDescription? component = null;
        if (typeNode is not null)
        {
            component = ParseComponentEntry(entry, objectPath, ["object", "active"], asOverride: true);
        }
        else
        {
            foreach ((YamlNode keyNode, _) in entry.Children)
            {
                string key = _document.Key(keyNode);
                if (key is not ("object" or "active"))
                {
                    throw _document.Error(keyNode, key, "an override without a component 'type' may only set 'active'");
                }
            }
        }
        // Reached by an entry that holds nothing but 'object', or nothing at all inside a copy.
        if (active is null && component is null)
        {
            throw _document.Error(entry, "overrides", "an override changes 'active' or the fields of a component 'type'");
        }
        // Passes on both forms of the path: objectPath is the full text, while the segments in
        // path start at the copy's root, or at the scene's roots when the flag is false.
        return new OverrideDescription(File, entry.Line, objectPath, path, copyPath.Length > 0, active, component);
    }

    private ComponentDescription[] ParseComponents(YamlSequenceNode list, string objectPath)
    {
        var result = new ComponentDescription[list.Children.Count];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = ParseComponentEntry(_document.Mapping(list.Children[i], "components"), objectPath, [], asOverride: false);
        }
        return result;
    }

    /// <summary>A component entry: its 'type' and written members (keys in <paramref name="otherKeys"/> belong to the caller).</summary>
    private ComponentDescription ParseComponentEntry(YamlMappingNode entry, string objectPath, string[] otherKeys, bool asOverride)
    {
        if (!entry.TryGetValue("type", out YamlNode? typeNode))
        {
            throw _document.Error(entry, "type", "a component entry needs its 'type'");
        }
        string typeName = _document.Scalar(typeNode, "type");
        if (!_types.TryResolve(typeName, out Type type, out string problem))
        {
            throw _document.Error(typeNode, "type", problem);
        }
        // An override may name an abstract type, since the ban is on adding one.
        if (type.IsAbstract && !asOverride)
        {
            throw _document.Error(typeNode, "type", $"{typeName} is abstract and cannot be added");
        }
        // Bindings are sorted into three lists, each in file order: plain values, those that must
        // wait because they refer to objects or belong to an override, and events.
        var immediate = new List<FieldBinding>();
        var deferred = new List<FieldBinding>();
        var events = new List<EventBinding>();
        foreach ((YamlNode keyNode, YamlNode value) in entry.Children)
        {
            string key = _document.Key(keyNode);
            if (key == "type" || Array.IndexOf(otherKeys, key) >= 0)
            {
                continue;
            }
            // Keeps the file, line, object, component and key with the binding, so that a problem
            // found after this entry is read can still be traced to its place.
            var site = new BindingSite(File, keyNode.Line, objectPath, typeName, key);
            MemberAccess member = FindMember(type, keyNode, site);
            // Must come before Compile: a member with an event adapter is read as an event and not
            // as a value to assign.
            if (EventAdapter.For(member.Type) is { } adapter)
            {
                events.Add(ParseEvent(member, adapter, value, site));
                continue;
            }
            FieldBinding binding = new(member, Compile(value, member.Type, site), site);
            // An override binds after everything its copy or scene set, so that it wins.
            (binding.Value.UsesObjects || asOverride ? deferred : immediate).Add(binding);
        }
        return new ComponentDescription(type, entry.Line, immediate.ToArray(), deferred.ToArray(), events.ToArray());
    }

    /// <summary>
    /// Looks up the public member a key names and makes sure it can be used. A member without a
    /// setter passes if its type has an event adapter, because the caller hands it to ParseEvent
    /// instead of assigning it.
    /// </summary>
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

    /// <summary>
    /// Takes the file from the site and not from _document: CheckPaths runs on the outermost
    /// parser, while the node may belong to a part's document.
    /// </summary>
    private SceneFileException Error(YamlNode node, BindingSite site, string problem) =>
        new(site.File, node.Line, site.Field, $"{problem} ({site.Component} on '{site.ObjectPath}')");

    /// <summary>
    /// Needs the complete roots, with parts spliced in, and runs once per scene or template. The
    /// first path that cannot exist ends the read with an error at the value that named it.
    /// </summary>
    private void CheckPaths(ObjectDescription[] roots)
    {
        foreach ((string[] path, string text, YamlNode node, BindingSite site) in _paths)
        {
            if (!MayExist(roots, path))
            {
                throw Error(node, site, $"no object at path '{text}'");
            }
        }
    }

    /// <summary>False when no entry of the file can be at the path; a path into a template copy is checked when the copy is made.</summary>
    private bool MayExist(ObjectDescription[] roots, string[] path)
    {
        if (_templateName is null)
        {
            return MayExist(roots, path, 0);
        }
        // In a template a path starts at its root, by the root's name or from the root's children.
        ObjectDescription root = roots[0];
        // For a template 'Gun' with a child 'Barrel', 'Gun/Barrel' matches the root here and goes
        // on at segment 1, while 'Barrel' falls through and is looked up among the children at
        // segment 0. A root that copies another template accepts any further path, as the copied
        // children are not in this file.
        if (path[0] == root.Name || path[0] == _templateName)
        {
            return path.Length == 1 || root.TemplateName is not null || MayExist(root.Children, path, 1);
        }
        return root.TemplateName is not null || MayExist(root.Children, path, 0);
    }

    /// <summary>
    /// Walks one path segment per level, and the first entry with a matching name decides; later
    /// siblings of the same name are not tried. A matching template copy ends the walk with true,
    /// since what it contains is not known here.
    /// </summary>
    private static bool MayExist(ObjectDescription[] level, string[] path, int segment)
    {
        bool unnamedCopy = false;
        foreach (ObjectDescription entry in level)
        {
            if (entry.Name == path[segment] || (entry.TemplateName is not null && entry.Name is null && entry.TemplateName == path[segment]))
            {
                return entry.TemplateName is not null || segment == path.Length - 1 || MayExist(entry.Children, path, segment + 1);
            }
            unnamedCopy |= entry.TemplateName is not null && entry.Name is null;
        }
        // With no match, an unnamed copy on this level leaves the answer open, as its object may
        // turn out to have another name than its template. So beside an unnamed copy of 'Gun',
        // 'Lamp' passes, but 'Box/Lid' still fails if 'Box' is listed as a plain object without
        // children.
        return unnamedCopy;
    }

    /// <summary>
    /// Text outside the int range, such as 3000000000, fails like text that is no number. The
    /// invariant culture makes a file read the same on every machine.
    /// </summary>
    private int ReadInt(YamlNode node, string field) =>
        int.TryParse(_document.Scalar(node, field), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw _document.Error(node, field, "expects a whole number");

    /// <summary>
    /// Accepts exponents such as 1e-3 but no thousands separators, so '1,5' is an error and not 15.
    /// The IsFinite test is needed because TryParse accepts NaN and infinity, which would otherwise
    /// get into positions and scales.
    /// </summary>
    private float ReadFloat(YamlNode node, string field) =>
        float.TryParse(_document.Scalar(node, field), NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value)
            ? value
            : throw _document.Error(node, field, "expects a finite number");

    /// <summary>
    /// Ignores case, so 'True' is accepted; 'yes', 'on' and 1 are not.
    /// </summary>
    private bool ReadBool(YamlNode node, string field) =>
        bool.TryParse(_document.Scalar(node, field), out bool value)
            ? value
            : throw _document.Error(node, field, "expects true or false");

    /// <summary>
    /// Both bounds are inclusive, and the result is as long as the list in the file, so a caller
    /// with min below max must check the length before indexing.
    /// </summary>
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

    /// <summary>
    /// Writes a type as C# source does, for messages: a nullable int becomes 'int?' and a list of
    /// floats 'List&lt;float&gt;'. Nullable is handled first because it is itself generic and would
    /// come out as 'Nullable&lt;int&gt;'.
    /// </summary>
    internal static string TypeName(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            return TypeName(underlying) + "?";
        }
        // Enums must not get into this branch: GetTypeCode reports an enum's underlying type, so
        // one would be shown as 'int'. They are not primitive, so they go on to their own name.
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
        // The runtime name of a generic type ends in a backtick and its parameter count, as in
        // List`1; this cuts that off before the arguments are written out recursively.
        string name = type.Name[..type.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", Array.ConvertAll(type.GetGenericArguments(), TypeName))}>";
    }

    /// <summary>A path a value of the file names, checked once the whole file is read (a class: a list of tuples is compiled at run time).</summary>
    private sealed record PathUse(string[] Path, string Text, YamlNode Node, BindingSite Site);

    /// <summary>
    /// True for types whose values are scene objects or parts of them. Every interface counts,
    /// whatever it declares, so code that treats some interface type differently has to test for it
    /// before asking here.
    /// </summary>
    private static bool IsReferenceKind(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type.IsInterface;
}
